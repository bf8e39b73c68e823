using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>The ban query's reply: whether and how long this client or device is banned.</summary>
/// <remarks>Read <see cref="ErrorCode"/> first; <see cref="IsBanned"/> and <see cref="LeftTime"/> compare against the server's time of the reply, in UTC.</remarks>
public sealed class QueryBanInfoResponse
{
    private DateTime? _serverNowUtc;

    public long ErrorCode { get; set; }

    public string? BanReason { get; set; }

    /// <summary>Start of the ban in seconds since 1970-01-01 UTC; 0 means no ban.</summary>
    public long StartTime { get; set; }

    /// <summary>Length of the ban in minutes.</summary>
    public long Duration { get; set; }

    public string? Sign { get; set; }

    /// <summary>Whether the ban's end lies after the server's time of the reply.</summary>
    [JsonIgnore]
    public bool IsBanned => LeftTime > TimeSpan.Zero;

    /// <summary>Time until the ban ends, zero when not banned.</summary>
    [JsonIgnore]
    public TimeSpan LeftTime
    {
        get
        {
            if (StartTime == 0 || _serverNowUtc is not { } now)
            {
                return TimeSpan.Zero;
            }
            var end = DateTime.UnixEpoch.AddSeconds(StartTime).AddMinutes(Duration);
            return end > now ? end - now : TimeSpan.Zero;
        }
    }

    /// <summary>Stores the server's current time (UTC) that the ban is measured against.</summary>
    internal void SetServerNowTime(DateTime utcNow) =>
        _serverNowUtc = DateTime.SpecifyKind(utcNow.ToUniversalTime(), DateTimeKind.Utc);
}
