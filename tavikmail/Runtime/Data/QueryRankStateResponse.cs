namespace TavikMail.Runtime.Data;

/// <summary>A leaderboard's state, as the server gives it.</summary>
public sealed class QueryRankStateResponse
{
    public long State { get; set; }

    public string? MinVersion { get; set; }
}
