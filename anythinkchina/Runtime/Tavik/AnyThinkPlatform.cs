using AdsPlatform.Runtime;
using AnyThinkPlugin;
using Engine.Logging;

namespace AnyThinkAdsChina.Runtime;

/// <summary>The ad platform on the AnyThink network: turns every plug-in report into a raise on the hub last passed for its kind.</summary>
/// <remarks>
/// Operations run on the main thread; the plug-in reports on its own threads, and the hubs hand each event to the
/// main thread. The rewarded-video, interstitial and banner holders are shared by every adapter and read by handlers
/// subscribed once per process; the splash holder and its handlers belong to the adapter whose <see cref="Init"/> ran.
/// Nothing the handlers do is thrown back into the plug-in.
/// </remarks>
public partial class AnyThinkPlatform : IAdsPlatform
{
    public static volatile ATInterstitialListener? atInterstitialListener;

    public static volatile ATRewardedVideoListener? atRewardedVideoListener;

    public static volatile ATBannerListener? atBannerListener;

    // The clients the shared handlers are on: a fresh plug-in (after a test reset) has clients without them.
    private static readonly Lock s_subscribeGate = new();
    private static ATRewardedVideoClient? s_subscribedClient;

    private volatile ATSplashAdListener? _splashAdListener;

    private readonly Dictionary<string, object> splashDic = new();

    private ATSplashAdClient? _splashClient;

    internal ATSplashAdListener? SplashListener => _splashAdListener;

    /// <inheritdoc/>
    /// <remarks>
    /// Makes fresh holders (hubs passed earlier are forgotten), subscribes the forwarding handlers (once per process,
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

    /// <summary>Forgets the shared holders and the plug-in with its subscriptions, so each test starts from a fresh process's state.</summary>
    internal static void ResetForTests()
    {
        atInterstitialListener = null;
        atRewardedVideoListener = null;
        atBannerListener = null;
        lock (s_subscribeGate)
        {
            s_subscribedClient = null;
        }
        ScriptedAdNetwork.ResetForTests();
    }

    private static void SubscribeShared()
    {
        lock (s_subscribeGate)
        {
            var rewarded = ATRewardedVideo.Instance.client;
            if (ReferenceEquals(s_subscribedClient, rewarded))
            {
                return;
            }
            s_subscribedClient = rewarded;
            rewarded.onAdLoadEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdLoaded(e.placementId));
            rewarded.onAdLoadFailureEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            rewarded.onAdVideoStartEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdPlayStart(e.placementId, e.callbackInfo));
            rewarded.onAdVideoEndEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdPlayEnd(e.placementId, e.callbackInfo));
            rewarded.onAdVideoFailureEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdPlayFail(e.placementId, e.errorCode, e.errorMessage));
            rewarded.onAdClickEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdPlayClicked(e.placementId, e.callbackInfo));
            rewarded.onRewardEvent += (_, e) => Forward(() => atRewardedVideoListener?.onReward(e.placementId, e.callbackInfo));
            rewarded.onAdVideoCloseEvent += (_, e) => Forward(() => atRewardedVideoListener?.onRewardedVideoAdPlayClosed(e.placementId, e.isRewarded, e.callbackInfo));

            var interstitial = ATInterstitialAd.Instance.client;
            interstitial.onAdLoadEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdLoad(e.placementId));
            interstitial.onAdLoadFailureEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            interstitial.onAdShowEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdShow(e.placementId, e.callbackInfo));
            interstitial.onAdClickEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdClick(e.placementId, e.callbackInfo));
            interstitial.onAdCloseEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdClose(e.placementId, e.callbackInfo));
            interstitial.onAdShowFailureEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdFailedToShow(e.placementId));
            interstitial.onAdVideoStartEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdStartPlayingVideo(e.placementId, e.callbackInfo));
            interstitial.onAdVideoEndEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdEndPlayingVideo(e.placementId, e.callbackInfo));
            interstitial.onAdVideoFailureEvent += (_, e) => Forward(() => atInterstitialListener?.onInterstitialAdFailedToPlayVideo(e.placementId, e.errorCode, e.errorMessage));

            var banner = ATBannerAd.Instance.client;
            banner.onAdLoadEvent += (_, e) => Forward(() => atBannerListener?.onAdLoad(e.placementId));
            banner.onAdLoadFailureEvent += (_, e) => Forward(() => atBannerListener?.onAdLoadFail(e.placementId, e.errorCode, e.errorMessage));
            banner.onAdImpressEvent += (_, e) => Forward(() => atBannerListener?.onAdImpress(e.placementId, e.callbackInfo));
            banner.onAdAutoRefreshEvent += (_, e) => Forward(() => atBannerListener?.onAdAutoRefresh(e.placementId, e.callbackInfo));
            banner.onAdAutoRefreshFailureEvent += (_, e) => Forward(() => atBannerListener?.onAdAutoRefreshFail(e.placementId, e.errorCode, e.errorMessage));
            banner.onAdClickEvent += (_, e) => Forward(() => atBannerListener?.onAdClick(e.placementId, e.callbackInfo));
            banner.onAdCloseEvent += (_, e) => Forward(() => atBannerListener?.onAdClose(e.placementId));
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
