namespace TavikMail.Runtime.Data;

/// <summary>Asks for random works.</summary>
public sealed class QueryRandomOperaRequest
{
    public string? UserId { get; set; }

    public string? ClientId { get; set; }

    public long Count { get; set; }

    public string? Sign { get; set; }
}
