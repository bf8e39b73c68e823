using AdsPlatform.Runtime;

namespace Ads.Tests;

/// <summary>A platform whose readiness the test sets and whose load and show calls it reads back.</summary>
internal sealed class FakeAdsPlatform : IAdsPlatform
{
    public bool Ready { get; set; }

    public List<(string PlaceId, RewardVideoLoadEvent Hub)> Loads { get; } = [];

    public List<(string PlaceId, RewardVideoPlayEvent Hub)> Shows { get; } = [];

    public void Init(string id, string appKey, InitEvent initEvent, Param param) => throw new NotSupportedException();

    public void LoadInterstitialAd(string placeId, InterstitialLoadEvent interstitialLoadEvent, Param param) => throw new NotSupportedException();

    public void ShowInterstitialAd(string placeId, InterstitialPlayEvent interstitialPlayEvent, Param param) => throw new NotSupportedException();

    public void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param param) => Loads.Add((placeId, rewardVideoLoadEvent));

    public void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoLoadEvent, Param param) => Shows.Add((placeId, rewardVideoLoadEvent));

    public bool IsRewardVideoReady(string placeId) => Ready;

    public void LoadBannerAd(string placeId, BannerEvent bannerEvent, Param param) => throw new NotSupportedException();

    public void RemoveBannerAd(string placeId, Param param) => throw new NotSupportedException();

    public void LoadSplashAd(string placeId, SplashAdLoadEvent splashLoad, Param param) => throw new NotSupportedException();

    public void ShowSplashAd(string placeId, SplashAdPlayEvent splashLoad, Param param) => throw new NotSupportedException();

    public bool IsSplashAdReady(string placeId) => false;
}
