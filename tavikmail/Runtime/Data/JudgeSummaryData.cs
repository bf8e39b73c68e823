using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>A work's judge summary: the reward taken and the value per judge type. Parsed only, never sent.</summary>
public sealed class JudgeSummaryData
{
    [JsonProperty("got")]
    public long RewardGot { get; set; }

    [JsonProperty("1")]
    public long JudgeOne { get; set; }

    [JsonProperty("2")]
    public long JudgeTwo { get; set; }

    [JsonProperty("3")]
    public long JudgeThree { get; set; }
}
