namespace Board.Runtime;

/// <summary>One notice of the service's title list (a reply record).</summary>
public class BoardTitle
{
    public int id;

    /// <summary>An item name, or a group name, "|" and an item name.</summary>
    public string? title;

    /// <summary>The notice's start, local time: "yyyy-MM-dd HH:mm:ss", or ISO 8601 (with "T", and an offset that is converted to local time).</summary>
    public string? timerStart;
}
