using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>The closed-test login gate's reply.</summary>
internal sealed class TestLoginResponse
{
    public long Code { get; set; }

    [JsonProperty("msg")]
    public string? ErrorMsg { get; set; }

    public string? Sign { get; set; }
}
