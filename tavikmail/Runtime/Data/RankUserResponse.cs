namespace TavikMail.Runtime.Data;

/// <summary>A page of a leaderboard.</summary>
public sealed class RankUserResponse
{
    public int Size { get; set; }

    public RankInfoMsg[]? Data { get; set; }
}
