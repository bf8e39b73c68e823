using Engine.Assets;

namespace TavikMultiAd;

/// <summary>Configuration asset describing several ad networks side by side, in the author's order.</summary>
/// <remarks>Authored as "TavikAdConfig_Android"; read by nothing in the system.</remarks>
public class TavikAdConfig : DataAsset
{
    public List<SingleAdConfig> AllAdConfigs = new();
}
