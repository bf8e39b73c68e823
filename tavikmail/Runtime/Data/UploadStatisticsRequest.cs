using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>Body of a statistics send: the counts per key and their signature.</summary>
internal sealed class UploadStatisticsRequest
{
    /// <summary>The counts of this send; the keys go on the wire exactly as the game gave them.</summary>
    [JsonConverter(typeof(VerbatimKeysConverter))]
    public Dictionary<string, long>? Info { get; set; }

    public string? Sign { get; set; }
}
