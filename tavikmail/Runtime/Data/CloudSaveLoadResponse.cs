namespace TavikMail.Runtime.Data;

/// <summary>Reply of an upload or single-slot download: the pre-signed object-storage URL.</summary>
public sealed class CloudSaveLoadResponse
{
    public long ErrorCode { get; set; }

    public string? SignUrl { get; set; }

    public string? Sign { get; set; }
}
