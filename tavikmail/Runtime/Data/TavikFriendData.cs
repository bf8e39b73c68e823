namespace TavikMail.Runtime.Data;

/// <summary>The friend store of one client id.</summary>
/// <remarks>Field order and names are the persisted layout of "mail.bytes"; <see cref="UserInfos"/> is never written.</remarks>
[Serializable]
public sealed class TavikFriendData
{
    public long Last;

    public string? ServerId;

    public List<FriendInteractInfo> Actions { get; set; } = [];

    public Dictionary<string, string> ActionNames { get; set; } = [];

    [NonSerialized]
    public Dictionary<string, UserInfo>? UserInfos = [];

    /// <summary>Rewrites the whole local store.</summary>
    public void SaveData() => TavikMailRuntime.Instance().SaveData();
}
