namespace TavikMail.Runtime.Data;

/// <summary>Accepts or refuses a friend request another user sent.</summary>
public sealed class HandleFriendRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? FriendId { get; set; }

    public bool Agree { get; set; }

    public string? Sign { get; set; }
}
