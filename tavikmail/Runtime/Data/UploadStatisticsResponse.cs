using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>Reply of a statistics send, and the result of counting.</summary>
public sealed class UploadStatisticsResponse
{
    public long Code { get; set; }

    [JsonProperty("msg")]
    public string? ErrorMsg { get; set; }
}
