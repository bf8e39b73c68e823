namespace AdsPlatform.Runtime;

/// <summary>The network-neutral way hot-update code loads and shows ads; every outcome comes back through the hub handed to the call.</summary>
/// <remarks>
/// Operations are called on the main thread and none waits for the network. The implementation keeps the hub of the
/// latest call of each kind and raises its events later; the hubs deliver them on the main thread. A <see cref="Param"/>
/// may be null unless the implementation documents a required key.
/// </remarks>
public interface IAdsPlatform
{
    /// <summary>Starts the network SDK with the application id and key; <paramref name="initEvent"/> reports success or failure.</summary>
    void Init(string id, string appKey, InitEvent initEvent, Param param);

    /// <summary>Loads an interstitial; <paramref name="interstitialLoadEvent"/> gets <c>LoadResult</c>.</summary>
    void LoadInterstitialAd(string placeId, InterstitialLoadEvent interstitialLoadEvent, Param param);

    /// <summary>Shows an interstitial; <paramref name="interstitialPlayEvent"/> gets its playback events.</summary>
    void ShowInterstitialAd(string placeId, InterstitialPlayEvent interstitialPlayEvent, Param param);

    /// <summary>Loads a rewarded video; after <c>LoadResult(placeId, true)</c>, <see cref="IsRewardVideoReady"/> is expected to answer true.</summary>
    void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param param);

    /// <summary>Shows a rewarded video; the play hub gets start, click, reward, end, close or failure.</summary>
    void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoLoadEvent, Param param);

    /// <summary>Whether a rewarded video is loaded and can be shown now.</summary>
    bool IsRewardVideoReady(string placeId);

    /// <summary>Loads a banner; its hub gets <c>LoadResult</c>, then impressions, clicks, refreshes and the close.</summary>
    void LoadBannerAd(string placeId, BannerEvent bannerEvent, Param param);

    /// <summary>Removes a banner.</summary>
    void RemoveBannerAd(string placeId, Param param);

    /// <summary>Loads a splash ad; <paramref name="splashLoad"/> gets <c>LoadResult</c>.</summary>
    void LoadSplashAd(string placeId, SplashAdLoadEvent splashLoad, Param param);

    /// <summary>Shows a splash ad; the play hub gets success or failure, clicks and the close.</summary>
    void ShowSplashAd(string placeId, SplashAdPlayEvent splashLoad, Param param);

    /// <summary>Whether a splash ad is loaded and can be shown now.</summary>
    bool IsSplashAdReady(string placeId);
}
