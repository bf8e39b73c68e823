using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>One interaction with a player work, kept in the works store.</summary>
[Serializable]
public sealed class OperaInteractInfo
{
    public string? OwnerId { get; set; }

    public string? OperaId { get; set; }

    public long ActionType { get; set; }

    public string? ActionData { get; set; }

    public string? Name { get; set; }

    public string? Info { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long Time { get; set; }

    /// <summary><see cref="Time"/> as a local date-time.</summary>
    [JsonIgnore]
    public DateTime ActionTime => MailInfo.ConvertTotalSecondsToDateTime(Time);

    /// <summary>For a type-3 action with a text, the judge summary it carries; otherwise null.</summary>
    /// <exception cref="JsonException">The text is not a summary.</exception>
    [JsonIgnore]
    public JudgeSummaryData? JudgeData => ActionType == 3 && !string.IsNullOrEmpty(ActionData) ? JsonConvert.DeserializeObject<JudgeSummaryData>(ActionData) : null;
}
