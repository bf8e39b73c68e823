using AdsPlatform.Runtime;
using AnyThinkPlugin;
using Engine.Logging;

namespace AnyThinkAdsChina.Runtime;

public partial class AnyThinkPlatform
{
    private const int SplashFetchTimeout = 5000;
    private const string SplashDefaultAdSourceConfig = "";

    /// <inheritdoc/>
    public virtual void LoadInterstitialAd(string placeId, InterstitialLoadEvent interstitialLoadEvent, Param param)
    {
        if (Holder(atInterstitialListener, nameof(LoadInterstitialAd)) is not { } holder)
        {
            return;
        }
        holder.SetLoadEvent(interstitialLoadEvent);
        ATInterstitialAd.Instance.loadInterstitialAd(placeId, new Dictionary<string, object>());
    }

    /// <inheritdoc/>
    public virtual void ShowInterstitialAd(string placeId, InterstitialPlayEvent interstitialPlayEvent, Param param)
    {
        if (Holder(atInterstitialListener, nameof(ShowInterstitialAd)) is not { } holder)
        {
            return;
        }
        holder.SetPlayEvent(interstitialPlayEvent);
        ATInterstitialAd.Instance.showInterstitialAd(placeId);
    }

    /// <inheritdoc/>
    public virtual void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param param)
    {
        if (Holder(atRewardedVideoListener, nameof(LoadRewardedVideoAd)) is not { } holder)
        {
            return;
        }
        holder.SetLoadEvent(rewardVideoLoadEvent);
        Log.Info("Developer init video....placementId:" + placeId);
        var extras = new Dictionary<string, string>
        {
            ["UserId"] = "test_user_id",
            ["UserExtraData"] = "test_user_extra_data",
        };
        ATRewardedVideo.Instance.loadVideoAd(placeId, extras);
    }

    /// <inheritdoc/>
    public virtual void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoLoadEvent, Param param)
    {
        if (Holder(atRewardedVideoListener, nameof(ShowRewardedVideoAd)) is not { } holder)
        {
            return;
        }
        holder.SetPlayEvent(rewardVideoLoadEvent);
        Log.Info("Developer show video....");
        ATRewardedVideo.Instance.showAd(placeId);
    }

    /// <inheritdoc/>
    public virtual bool IsRewardVideoReady(string placeId) => ATRewardedVideo.Instance.hasAdReady(placeId);

    /// <inheritdoc/>
    /// <remarks>Requires a bag with an <see cref="ATSize"/> under "bannerSize"; "adaptiveOrientation" (an <see cref="int"/>) is 0 when absent.</remarks>
    /// <exception cref="InvalidCastException">Either key holds a value of another type.</exception>
    public virtual void LoadBannerAd(string placeId, BannerEvent bannerEvent, Param param)
    {
        if (Holder(atBannerListener, nameof(LoadBannerAd)) is not { } holder)
        {
            return;
        }
        if (param is null)
        {
            Log.Error("param 不能为空");
            return;
        }
        var size = param.GetPara<ATSize>("bannerSize");
        var orientation = param.GetPara<int>("adaptiveOrientation");
        if (size is null)
        {
            Log.Error("param 不能为空");
            return;
        }
        holder.SetBannerEvent(bannerEvent);
        var extras = new Dictionary<string, object>
        {
            [ATBannerAdLoadingExtra.kATBannerAdLoadingExtraBannerAdSizeStruct] = size,
            [ATBannerAdLoadingExtra.kATBannerAdLoadingExtraAdaptiveWidth] = size.width,
            [ATBannerAdLoadingExtra.kATBannerAdLoadingExtraAdaptiveOrientation] = orientation,
        };
        ATBannerAd.Instance.loadBannerAd(placeId, extras);
    }

    /// <inheritdoc/>
    /// <remarks>The recorded banner hub stays.</remarks>
    public virtual void RemoveBannerAd(string placeId, Param param) => ATBannerAd.Instance.cleanBannerAd(placeId);

    /// <inheritdoc/>
    public virtual void LoadSplashAd(string placeId, SplashAdLoadEvent splashLoad, Param param)
    {
        if (Holder(_splashAdListener, nameof(LoadSplashAd)) is not { } holder)
        {
            return;
        }
        holder.SetLoadEvent(splashLoad);
        Log.Info("AnyThink start load splash ad ....placementId:" + placeId);
        ATSplashAd.Instance.loadSplashAd(placeId, splashDic, SplashFetchTimeout, SplashDefaultAdSourceConfig);
    }

    /// <inheritdoc/>
    public virtual void ShowSplashAd(string placeId, SplashAdPlayEvent splashLoad, Param param)
    {
        if (Holder(_splashAdListener, nameof(ShowSplashAd)) is not { } holder)
        {
            return;
        }
        holder.SetPlayEvent(splashLoad);
        Log.Info("AnyThink start show splash ad ....placementId:" + placeId);
        ATSplashAd.Instance.showSplashAd(placeId, splashDic);
    }

    /// <inheritdoc/>
    public virtual bool IsSplashAdReady(string placeId) => ATSplashAd.Instance.hasSplashAdReady(placeId);

    private static T? Holder<T>(T? holder, string operation) where T : class
    {
        if (holder is null)
        {
            Log.Error($"{operation} was called before Init; the ad network is not asked. Call Init once first.");
        }
        return holder;
    }
}
