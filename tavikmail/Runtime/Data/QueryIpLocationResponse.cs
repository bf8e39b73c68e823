namespace TavikMail.Runtime.Data;

/// <summary>The country of the client's public address, as the server sees it.</summary>
public sealed class QueryIpLocationResponse
{
    public long Code { get; set; }

    public string? Ip { get; set; }

    /// <summary>A country code such as "CN", or "unknownArea".</summary>
    public string? Country { get; set; }

    public string? Sign { get; set; }
}
