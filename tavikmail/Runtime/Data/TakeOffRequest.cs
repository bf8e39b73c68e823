namespace TavikMail.Runtime.Data;

/// <summary>Takes one of the player's works off show.</summary>
public sealed class TakeOffRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public string? OperaId { get; set; }

    public string? Sign { get; set; }
}
