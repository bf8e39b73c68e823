using Engine.Logging;
using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>One mail as the server sent it; its texts may be plain or localized (<see cref="LanConfig"/>).</summary>
/// <remarks>Field order and names are the persisted layout of "mail.bytes"; the caches are not persisted.</remarks>
[Serializable]
public sealed class MailInfo
{
    private const string LocalizedPrefix = "{\"Lan\":";
    private static readonly Version s_fallbackVersion = new(0, 0, 1);

    public long Id;

    [JsonProperty("title")]
    private string? _title;

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long CreateTime;

    [JsonProperty("content")]
    private string? _content;

    /// <summary>Expiry, seconds since 1970-01-01 UTC.</summary>
    public long InvalidTime;

    [JsonProperty("extraInfo")]
    private string? _extraInfo;

    [JsonProperty("from")]
    private string? _from;

    public string? To;

    /// <summary>The lowest application version that may use this mail.</summary>
    public string? Version;

    public string? Channel;

    [NonSerialized]
    private LocalizedText _titleConfig;

    [NonSerialized]
    private LocalizedText _contentConfig;

    [NonSerialized]
    private LocalizedText _extraInfoConfig;

    [NonSerialized]
    private LocalizedText _fromConfig;

    [NonSerialized]
    private Version? _version;

    public MailInfo()
    {
    }

    /// <summary>A mail with the given raw texts, as a reply would carry them.</summary>
    public MailInfo(long id, string? title, string? content = null, string? extraInfo = null, string? from = null)
    {
        Id = id;
        _title = title;
        _content = content;
        _extraInfo = extraInfo;
        _from = from;
    }

    /// <summary>The title as received: plain text or a localized object's JSON text.</summary>
    [JsonIgnore]
    public string? RawTitle => _title;

    [JsonIgnore]
    public string? RawContent => _content;

    [JsonIgnore]
    public string? RawExtraInfo => _extraInfo;

    [JsonIgnore]
    public string? RawFrom => _from;

    /// <summary>The title in the client's mail language, else its default mail language, else as received.</summary>
    [JsonIgnore]
    public string? Title => Localize(_title, ref _titleConfig);

    [JsonIgnore]
    public string? Content => Localize(_content, ref _contentConfig);

    [JsonIgnore]
    public string? ExtraInfo => Localize(_extraInfo, ref _extraInfoConfig);

    [JsonIgnore]
    public string? From => Localize(_from, ref _fromConfig);

    [JsonIgnore]
    public DateTime CreateDateTime => ConvertTotalSecondsToDateTime(CreateTime);

    [JsonIgnore]
    public DateTime InvalidDateTime => ConvertTotalSecondsToDateTime(InvalidTime);

    /// <summary><see cref="Version"/> parsed; a text that is no version logs an error once and counts as 0.0.1.</summary>
    [JsonIgnore]
    public Version MailVersion
    {
        get
        {
            if (_version is null)
            {
                if (!StrictVersion.TryParse(Version, out var parsed))
                {
                    Log.Error("邮件" + Title + "版本号（" + Version + "）不对,暂设为（0.0.1）");
                    parsed = s_fallbackVersion;
                }
                _version = parsed;
            }
            return _version;
        }
    }

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="totalSeconds"/>, in the wall clock's local time zone.</summary>
    public static DateTime ConvertTotalSecondsToDateTime(long totalSeconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(totalSeconds), MailClock.LocalZone);

    private static string? Localize(string? raw, ref LocalizedText cache)
    {
        if (!cache.Parsed)
        {
            cache.Parsed = true;
            if (raw is not null && raw.StartsWith(LocalizedPrefix, StringComparison.Ordinal))
            {
                cache.Table = LanConfig.TryParse(raw);
            }
        }
        if (cache.Table is null)
        {
            return raw;
        }
        var client = TavikMailRuntime.Instance();
        return cache.Table.TextFor(client.CurrentMailLanguage) ?? cache.Table.TextFor(client.DefaultMailLanguage) ?? raw;
    }

    private struct LocalizedText
    {
        public bool Parsed;
        public LanConfig? Table;
    }
}
