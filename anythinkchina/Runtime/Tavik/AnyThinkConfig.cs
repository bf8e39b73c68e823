using Engine.Assets;

namespace AnyThinkAdsChina.Runtime.Tavik;

/// <summary>Build settings of the ad network adapter, read by build tooling outside the running system.</summary>
public class AnyThinkConfig : DataAsset
{
    public bool IsNetworkNeedHttpConfig = true;

    public bool IsUseAndroidX = true;

    /// <summary>The Google application id; the default is a prompt for the author to replace.</summary>
    public string GoogleAdId = "请填写Google Application Id";

    /// <summary>The asset's place in the project.</summary>
    public static string ConfigPath => "Assets/TavikData/Ads/AnyThink.asset";
}
