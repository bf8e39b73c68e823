namespace TavikMail.Runtime.Data;

/// <summary>Deletes the player's friend-server account.</summary>
public sealed class DeleteFriendAccountRequest
{
    public string? ClientId { get; set; }

    public string? ServerId { get; set; }

    public string? Sign { get; set; }
}
