namespace TavikMail.Runtime.Data;

/// <summary>Asks for the friend actions after a mark.</summary>
public sealed class QueryInteractRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public long Last { get; set; }

    public string? Sign { get; set; }
}
