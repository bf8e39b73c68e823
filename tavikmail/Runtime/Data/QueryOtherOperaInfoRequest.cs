namespace TavikMail.Runtime.Data;

/// <summary>Asks for one text of any user's work.</summary>
public sealed class QueryOtherOperaInfoRequest
{
    public string? UserId { get; set; }

    public string? OperaId { get; set; }

    public long QueryType { get; set; }

    public string? Sign { get; set; }
}
