namespace TavikMail.Runtime.Data;

/// <summary>Sends one of the game's own interactions to a friend.</summary>
public sealed class FriendInteractRequest
{
    public string? AskId { get; set; }

    public string? ClientId { get; set; }

    public string? ReceiveId { get; set; }

    public long ActionType { get; set; }

    public string? ActionData { get; set; }

    public string? Sign { get; set; }
}
