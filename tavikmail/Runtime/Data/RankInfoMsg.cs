namespace TavikMail.Runtime.Data;

/// <summary>One leaderboard entry, and the player part of a score upload.</summary>
public sealed class RankInfoMsg
{
    public string? Guid { get; set; }

    public string? Name { get; set; }

    public long Score { get; set; }

    public long Rank { get; set; }
}
