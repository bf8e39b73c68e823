namespace TavikMail.Runtime.Data;

/// <summary>Asks for the player's own works.</summary>
public sealed class QueryOperaInfoRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public string? Sign { get; set; }
}
