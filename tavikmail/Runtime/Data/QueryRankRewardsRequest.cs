namespace TavikMail.Runtime.Data;

/// <summary>Body of a leaderboard's reward query.</summary>
internal sealed class QueryRankRewardsRequest
{
    public string? RankId { get; set; }

    public string? Version { get; set; }
}
