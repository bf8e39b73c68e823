namespace TavikMail.Runtime.Data;

/// <summary>Asks for, or ends, a friendship with another user.</summary>
public sealed class MakeFriendRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? FriendId { get; set; }

    public string? Sign { get; set; }
}
