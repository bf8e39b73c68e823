namespace TavikMail.Runtime.Data;

/// <summary>Asks for the works actions after a mark.</summary>
public sealed class QueryOperaInteractRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public long Last { get; set; }

    public string? Sign { get; set; }
}
