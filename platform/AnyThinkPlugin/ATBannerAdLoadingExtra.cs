namespace AnyThinkPlugin;

/// <summary>Keys of the banner load extras.</summary>
public static class ATBannerAdLoadingExtra
{
    public const string kATBannerAdLoadingExtraBannerAdSizeStruct = "banner_ad_size_struct";

    public const string kATBannerAdLoadingExtraAdaptiveWidth = "adaptive_width";

    public const string kATBannerAdLoadingExtraAdaptiveOrientation = "adaptive_orientation";
}
