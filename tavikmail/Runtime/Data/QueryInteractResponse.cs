namespace TavikMail.Runtime.Data;

/// <summary>The friend actions after a mark, the new mark, and display names by server id.</summary>
public sealed class QueryInteractResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public long Last { get; set; }

    public List<FriendInteractInfo>? Actions { get; set; }

    public Dictionary<string, string>? Names { get; set; }

    public string? Sign { get; set; }
}
