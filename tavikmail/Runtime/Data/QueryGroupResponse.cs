namespace TavikMail.Runtime.Data;

/// <summary>The sub-index the server assigns to a client within a group.</summary>
public sealed class QueryGroupResponse
{
    public long Code { get; set; }

    public long SubIndex { get; set; }

    public string? Sign { get; set; }
}
