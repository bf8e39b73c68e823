using AnyThinkPlugin;

namespace AnyThinkAdsChina.Runtime;

/// <summary>The holders every adapter shares in one engine run, and the plug-in client the forwarding handlers are on.</summary>
/// <remarks>Read by the handlers on the plug-in's callback thread, written on the main thread by <see cref="AnyThinkPlatform.Init"/>.</remarks>
internal sealed class AnyThinkSharedHolders
{
    private volatile AnyThinkPlatform.ATInterstitialListener? _interstitial;
    private volatile AnyThinkPlatform.ATRewardedVideoListener? _rewardedVideo;
    private volatile AnyThinkPlatform.ATBannerListener? _banner;

    public AnyThinkPlatform.ATInterstitialListener? Interstitial
    {
        get => _interstitial;
        set => _interstitial = value;
    }

    public AnyThinkPlatform.ATRewardedVideoListener? RewardedVideo
    {
        get => _rewardedVideo;
        set => _rewardedVideo = value;
    }

    public AnyThinkPlatform.ATBannerListener? Banner
    {
        get => _banner;
        set => _banner = value;
    }

    /// <summary>Guards <see cref="SubscribedClient"/>.</summary>
    public Lock SubscribeGate { get; } = new();

    /// <summary>The plug-in client the shared handlers were added to; a fresh plug-in has clients without them.</summary>
    public ATRewardedVideoClient? SubscribedClient { get; set; }
}
