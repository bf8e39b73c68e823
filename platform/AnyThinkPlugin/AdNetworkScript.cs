using System.Text.Json;
using System.Text.Json.Serialization;

namespace AnyThinkPlugin;

/// <summary>The stand-in network's behaviour: per-placement scripts, the SDK start and the consent answers.</summary>
/// <remarks>
/// In the player it is read from the package data file <see cref="PackagePath"/> (JSON, property names as here,
/// enum values by name, durations as "hh:mm:ss" texts).
/// </remarks>
public sealed class AdNetworkScript
{
    /// <summary>The script's place in the package data folder.</summary>
    public const string PackagePath = "Ads/AnyThinkNetwork.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The script of every placement without its own entry.</summary>
    public PlacementScript Default { get; set; } = new();

    public Dictionary<string, PlacementScript> Placements { get; set; } = new(StringComparer.Ordinal);

    public bool InitSucceeds { get; set; } = true;

    public string InitFailMessage { get; set; } = "init failed";

    /// <summary>What <see cref="ATSDKAPI.getUserLocation"/> reports.</summary>
    public int UserLocation { get; set; } = ATSDKAPI.kATUserLocationOutOfEU;

    /// <summary>What <see cref="ATSDKAPI.getGDPRLevel"/> answers.</summary>
    public int GdprLevel { get; set; } = ATSDKAPI.PERSONALIZED;

    public PlacementScript For(string placementId) =>
        Placements.TryGetValue(placementId, out var script) ? script : Default;

    /// <summary>Reads a script from JSON text.</summary>
    /// <exception cref="JsonException">The text is not a script.</exception>
    public static AdNetworkScript Parse(string json) =>
        JsonSerializer.Deserialize<AdNetworkScript>(json, s_json) ?? throw new JsonException("The ad network script is null.");
}
