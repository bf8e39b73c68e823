namespace TavikMail.Runtime.Data;

/// <summary>The server's reply of a multi-slot load: one pre-signed GET URL and one encoded summary per slot.</summary>
internal sealed class MultiCloudLoadServerResponse
{
    public long ErrorCode { get; set; }

    public List<string>? SaveUrls { get; set; }

    public List<string>? Metas { get; set; }

    public string? Sign { get; set; }
}
