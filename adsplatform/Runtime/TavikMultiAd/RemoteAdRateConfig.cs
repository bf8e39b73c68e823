namespace TavikMultiAd;

/// <summary>A table of rates by network name.</summary>
public class RemoteAdRateConfig
{
    public Dictionary<string, int> AdRate = new();
}
