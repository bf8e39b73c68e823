namespace TavikMail.Runtime.Data;

/// <summary>Asks for random users to befriend.</summary>
public sealed class QueryRandomFriendRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public long Count { get; set; } = 1;

    public string? Sign { get; set; }
}
