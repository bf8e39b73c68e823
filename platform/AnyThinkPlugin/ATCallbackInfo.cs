using System.Text.Json;

namespace AnyThinkPlugin;

/// <summary>The network's description of the ad a report is about.</summary>
public class ATCallbackInfo
{
    public ATCallbackInfo(string placementId, string adSourceId = "standin-source", string networkName = "desktop stand-in", double ecpm = 0)
    {
        this.placementId = placementId;
        this.adSourceId = adSourceId;
        this.networkName = networkName;
        this.ecpm = ecpm;
    }

    public string placementId { get; }

    public string adSourceId { get; }

    public string networkName { get; }

    public double ecpm { get; }

    /// <summary>The information as a dictionary, in a fixed key order.</summary>
    public Dictionary<string, object> toDictionary() => new()
    {
        ["adunit_id"] = placementId,
        ["adsource_id"] = adSourceId,
        ["network_name"] = networkName,
        ["ecpm"] = ecpm,
    };

    /// <summary>The plug-in's JSON writer: compact JSON of <paramref name="value"/>.</summary>
    public static string ToJson(object value) => JsonSerializer.Serialize(value);
}
