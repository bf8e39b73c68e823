using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>A friend-server user as the friend system shows it; never written to the local store.</summary>
/// <remarks>Names and data come from other players: show them as plain text.</remarks>
public class UserInfo
{
    /// <summary>Display name; "[tk]_deleted" for a deleted account.</summary>
    public string? Name { get; set; }

    public string? ClientId { get; set; }

    /// <summary>The user's id on the friend server.</summary>
    public string? ServerId { get; set; }

    public string? L1Data { get; set; }

    public string? L2Data { get; set; }

    public string? L3Data { get; set; }

    /// <summary>Passed through; nothing reads it.</summary>
    public long Limit { get; set; }

    /// <summary>Last query time, seconds since 1970-01-01 UTC.</summary>
    [JsonProperty("last")]
    internal long Last { get; set; }

    /// <summary>The last query time as a local date-time; the smallest value when the server gave none.</summary>
    [JsonIgnore]
    public DateTime LastQueryTime => Last == 0 ? DateTime.MinValue : MailInfo.ConvertTotalSecondsToDateTime(Last);
}
