using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>The backend client's local store: mail books and friend stores by client id, works stores by friend-server id.</summary>
/// <remarks>Written whole to "mail.bytes" after every change; field order and names are the persisted layout.</remarks>
[Serializable]
public sealed class TavikData
{
    public Dictionary<string, ClientMailData> SavedMailData = [];

    public Dictionary<string, TavikFriendData> FriendData = [];

    public Dictionary<string, TavikOperaData> OperaData = [];
}
