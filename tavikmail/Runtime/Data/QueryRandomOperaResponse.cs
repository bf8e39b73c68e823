namespace TavikMail.Runtime.Data;

/// <summary>Random works of other players.</summary>
public sealed class QueryRandomOperaResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public List<RandomOperaInfo> Operas { get; set; } = [];
}
