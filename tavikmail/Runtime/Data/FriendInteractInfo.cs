using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>One interaction between two friend-server users, kept in the friend store.</summary>
[Serializable]
public sealed class FriendInteractInfo
{
    public string? AskId { get; set; }

    public string? ReceiveId { get; set; }

    public long ActionType { get; set; }

    public string? ActionData { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long Time { get; set; }

    /// <summary><see cref="Time"/> as a local date-time, also when it is 0.</summary>
    [JsonIgnore]
    public DateTime ActionTime => MailInfo.ConvertTotalSecondsToDateTime(Time);
}
