using Engine.Assets;

namespace Tavik.Framework.Runtime.Ads;

/// <summary>Settings of the ads component: the network's application id and key and the rewarded-video, interstitial and banner placements.</summary>
/// <remarks>Settings, never source constants, and never logged; hot-update code reads them and passes them to the platform.</remarks>
public class AdsConfig : DataAsset
{
    public string AppId = "";

    public string AppKey = "";

    public string Video = "";

    public string Interstitial = "";

    public string Banner = "";

    public override string ToString() => $"AdsConfig '{Name}'";
}
