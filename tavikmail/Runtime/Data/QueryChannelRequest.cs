namespace TavikMail.Runtime.Data;

/// <summary>Body of the channel query; sent unsigned.</summary>
internal sealed class QueryChannelRequest
{
    public string? Channel { get; set; }

    public string? Version { get; set; }

    public string? Platform { get; set; }
}
