namespace TavikMail.Runtime.Data;

/// <summary>The public-address reply; not signed.</summary>
internal sealed class QueryIpResponse
{
    public string? Ip { get; set; }
}
