namespace TavikMail.Runtime.Data;

/// <summary>Body of a leaderboard's state query.</summary>
internal sealed class QueryRankStateRequest
{
    public string? RankId { get; set; }

    public string? Version { get; set; }
}
