using AdsPlatform.Runtime;
using AnyThinkPlugin;
using Engine.Logging;
using Engine.Loop;

namespace AnyThinkAdsChina.Runtime;

/// <summary>The ad platform on the AnyThink network: turns every plug-in report into a raise on the hub last passed for its kind.</summary>
/// <remarks>
/// Operations run on the main thread; the plug-in reports on its own threads, and the hubs hand each event to the
/// main thread. The rewarded-video, interstitial and banner holders are shared by every adapter and read by handlers
/// subscribed once per engine run (holders and plug-in both belong to the run); the splash holder and its handlers belong to the adapter whose <see cref="Init"/> ran.
/// Nothing the handlers do is thrown back into the plug-in.
/// </remarks>
public partial class AnyThinkPlatform : IAdsPlatform
{
    private static readonly RunStateKey<AnyThinkSharedHolders> s_shared = new(() => new AnyThinkSharedHolders());

    /// <summary>The interstitial holder of this engine run, shared by every adapter.</summary>
    public static ATInterstitialListener? atInterstitialListener
    {
        get => Shared.Interstitial;
        set => Shared.Interstitial = value;
    }

    /// <summary>The rewarded-video holder of this engine run, shared by every adapter.</summary>
    public static ATRewardedVideoListener? atRewardedVideoListener
    {
        get => Shared.RewardedVideo;
        set => Shared.RewardedVideo = value;
    }

    /// <summary>The banner holder of this engine run, shared by every adapter.</summary>
    public static ATBannerListener? atBannerListener
    {
        get => Shared.Banner;
        set => Shared.Banner = value;
    }

    // Per run, as the plug-in is: a new engine run starts with no holders and a plug-in without handlers.
    private static AnyThinkSharedHolders Shared => EngineRuntime.Require().State.Get(s_shared);

    private volatile ATSplashAdListener? _splashAdListener;

    private readonly Dictionary<string, object> splashDic = new();

    private ATSplashAdClient? _splashClient;

    internal ATSplashAdListener? SplashListener => _splashAdListener;

    /// <inheritdoc/>
    /// <remarks>
    /// Makes fresh holders (hubs passed earlier are forgotten), subscribes the forwarding handlers (once per engine run,
    /// the splash ones once per adapter, so a second call does not forward each report twice), switches the SDK's
    /// debug log from "setLogDebug" when a bag is given, asks for the user's location and starts the SDK.
    /// The application id and key are handed to the SDK only, never logged.
    /// </remarks>
    /// <exception cref="InvalidCastException">"setLogDebug" holds something other than a <see cref="bool"/>; the subscriptions are made, the SDK is not started.</exception>
    public virtual void Init(string id, string appKey, InitEvent initEvent, Param param)
    {
        atRewardedVideoListener = new ATRewardedVideoListener();
        atInterstitialListener = new ATInterstitialListener();
        atBannerListener = new ATBannerListener();
        _splashAdListener = new ATSplashAdListener();
        SubscribeShared();
        SubscribeSplash();
        if (param is not null)
        {
            ATSDKAPI.setLogDebug(param.GetPara<bool>("setLogDebug"));
        }
        ATSDKAPI.getUserLocation(new GetLocationListener());
        ATSDKAPI.initSDK(id, appKey, new ATSDKInit(initEvent));
    }

    private static void SubscribeShared()
    {
        // The handlers run on the plug-in's callback thread and read this run's holders, captured here.
        var shared = Shared;
        lock (shared.SubscribeGate)
        {
            var rewarded = ATRewardedVideo.Instance.client;
            if (ReferenceEquals(shared.SubscribedClient, rewarded))
            {
                return;
            }
            shared.SubscribedClient = rewarded;
            rewarded.onAdLoadEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdLoaded(e.placementId));
            rewarded.onAdLoadFailureEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            rewarded.onAdVideoStartEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdPlayStart(e.placementId, e.callbackInfo));
            rewarded.onAdVideoEndEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdPlayEnd(e.placementId, e.callbackInfo));
            rewarded.onAdVideoFailureEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdPlayFail(e.placementId, e.errorCode, e.errorMessage));
            rewarded.onAdClickEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdPlayClicked(e.placementId, e.callbackInfo));
            rewarded.onRewardEvent += (_, e) => Forward(() => shared.RewardedVideo?.onReward(e.placementId, e.callbackInfo));
            rewarded.onAdVideoCloseEvent += (_, e) => Forward(() => shared.RewardedVideo?.onRewardedVideoAdPlayClosed(e.placementId, e.isRewarded, e.callbackInfo));

            var interstitial = ATInterstitialAd.Instance.client;
            interstitial.onAdLoadEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdLoad(e.placementId));
            interstitial.onAdLoadFailureEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            interstitial.onAdShowEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdShow(e.placementId, e.callbackInfo));
            interstitial.onAdClickEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdClick(e.placementId, e.callbackInfo));
            interstitial.onAdCloseEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdClose(e.placementId, e.callbackInfo));
            interstitial.onAdShowFailureEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdFailedToShow(e.placementId));
            interstitial.onAdVideoStartEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdStartPlayingVideo(e.placementId, e.callbackInfo));
            interstitial.onAdVideoEndEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdEndPlayingVideo(e.placementId, e.callbackInfo));
            interstitial.onAdVideoFailureEvent += (_, e) => Forward(() => shared.Interstitial?.onInterstitialAdFailedToPlayVideo(e.placementId, e.errorCode, e.errorMessage));

            var banner = ATBannerAd.Instance.client;
            banner.onAdLoadEvent += (_, e) => Forward(() => shared.Banner?.onAdLoad(e.placementId));
            banner.onAdLoadFailureEvent += (_, e) => Forward(() => shared.Banner?.onAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            banner.onAdImpressEvent += (_, e) => Forward(() => shared.Banner?.onAdImpress(e.placementId, e.callbackInfo));
            banner.onAdAutoRefreshEvent += (_, e) => Forward(() => shared.Banner?.onAdAutoRefresh(e.placementId, e.callbackInfo));
            banner.onAdAutoRefreshFailureEvent += (_, e) => Forward(() => shared.Banner?.onAdAutoRefreshFail(e.placementId, e.errorCode, e.errorMessage));
            banner.onAdClickEvent += (_, e) => Forward(() => shared.Banner?.onAdClick(e.placementId, e.callbackInfo));
            banner.onAdCloseEvent += (_, e) => Forward(() => shared.Banner?.onAdClose(e.placementId));
        }
    }

    private void SubscribeSplash()
    {
        var client = ATSplashAd.Instance.client;
        if (ReferenceEquals(_splashClient, client))
        {
            // A second Init keeps this adapter's handlers; they read the fresh holder.
            return;
        }
        _splashClient = client;
        client.onAdLoadEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdLoad(e.placementId, e.isTimeout));
        client.onAdLoadTimeoutEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdLoad(e.placementId, e.isTimeout));
        client.onAdLoadFailureEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdLoadFail(e.placementId));
        client.onAdShowEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdShow(e.placementId, true));
        client.onAdShowFailureEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdShow(e.placementId, false));
        client.onDeeplinkEvent += Ignore;
        client.onDownloadConfirmEvent += Ignore;
        client.onAdCloseEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdClose(e.placementId));
        client.onAdClickEvent += (_, e) => Forward(() => _splashAdListener?.OnSplashAdClick(e.placementId));
        client.onAdSourceAttemptEvent += Ignore;
        client.onAdSourceFilledEvent += Ignore;
        client.onAdSourceLoadFailureEvent += Ignore;
        client.onAdSourceBiddingAttemptEvent += Ignore;
        client.onAdSourceBiddingFilledEvent += Ignore;
        client.onAdSourceBiddingFailureEvent += Ignore;
    }

    private static void Ignore(object? sender, ATAdEventArgs args)
    {
    }

    /// <summary>Runs a forwarding step on the plug-in's thread; a failure is logged, never thrown into the plug-in.</summary>
    private static void Forward(Action step)
    {
        try
        {
            step();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "An ad network report could not be forwarded");
        }
    }

    private static string Json(ATCallbackInfo info) => ATCallbackInfo.ToJson(info.toDictionary());

    private sealed class ATSDKInit : ATSDKInitListener
    {
        private readonly InitEvent? m_InitEvent;

        public ATSDKInit(InitEvent? mInitEvent)
        {
            m_InitEvent = mInitEvent;
        }

        public void initSuccess() => Forward(() => m_InitEvent?.OnInitResult(true));

        public void initFail(string message) => Forward(() => m_InitEvent?.OnInitResult(false));
    }

    private sealed class GetLocationListener : ATGetUserLocationListener
    {
        public void didGetUserLocation(int location) => Forward(() =>
        {
            Log.Info("Developer callback didGetUserLocation(): " + location.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (location == ATSDKAPI.kATUserLocationInEU && ATSDKAPI.getGDPRLevel() == ATSDKAPI.UNKNOWN)
            {
                ATSDKAPI.showGDPRAuth();
            }
        });
    }
}
