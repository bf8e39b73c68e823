namespace TavikMail.Runtime.Data;

/// <summary>Asks for the player's friend list.</summary>
public sealed class QueryFriendsRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? Sign { get; set; }
}
