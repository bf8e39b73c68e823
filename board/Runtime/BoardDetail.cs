namespace Board.Runtime;

/// <summary>The detail of one notice (a reply record); <see cref="timerEnd"/> and <see cref="customData"/> are carried for callers.</summary>
public class BoardDetail
{
    public int id;

    public string? timerEnd;

    /// <summary>The address of the notice's page.</summary>
    public string? urlLink;

    public string? customData;
}
