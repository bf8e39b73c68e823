namespace TavikMail.Runtime.Data;

/// <summary>Asks for the friend requests addressed to the player.</summary>
public sealed class QueryMakeFriendsRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? Sign { get; set; }
}
