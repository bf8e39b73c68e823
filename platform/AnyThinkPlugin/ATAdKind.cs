namespace AnyThinkPlugin;

/// <summary>The four kinds of ad the network serves.</summary>
public enum ATAdKind
{
    RewardedVideo,
    Interstitial,
    Banner,
    Splash,
}
