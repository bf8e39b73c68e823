/*
 * Routes the ad plug-in's callbacks to the event hubs that callers hand over, with one nested
 * listener class per ad format. A setter stores the hub, a later callback reads that slot and
 * calls the matching On method, and the hub posts the event to the main thread. A hub therefore
 * has to be set before the plug-in can report, because a callback that finds an empty slot raises
 * nothing. The listeners keep no state per placement; the placement id passed along is what tells
 * subscribers which ad a report concerns.
 */
using AdsPlatform.Runtime;
using AnyThinkPlugin;
using Engine.Logging;

namespace AnyThinkAdsChina.Runtime;

public partial class AnyThinkPlatform
{
    /// <summary>Keeps the rewarded-video hubs of the latest load and show; its methods forward plug-in reports to them.</summary>
    /// <remarks>The slots are written on the main thread and read on plug-in threads, whole references with volatile semantics.</remarks>
    public class ATRewardedVideoListener
    {
        /// <summary>
        /// Volatile lets a plug-in thread see the hub most recently stored by the main thread. The
        /// callbacks use ?. on the field, which reads it once, so a slot set to null at the same
        /// moment cannot cause a null dereference.
        /// </summary>
        private volatile RewardVideoLoadEvent? m_RewardVideoLoadEvent;
        private volatile RewardVideoPlayEvent? m_RewardVideoPlayEvent;

        /// <summary>
        /// Replaces the hub for every placement. If A is loaded with hub 1 and then B with hub 2
        /// before A answers, A's result goes to hub 2, carrying A's id.
        /// </summary>
        public void SetLoadEvent(RewardVideoLoadEvent? loadEvent) => m_RewardVideoLoadEvent = loadEvent;

        public void SetPlayEvent(RewardVideoPlayEvent? playEvent) => m_RewardVideoPlayEvent = playEvent;

        public void onRewardedVideoAdLoaded(string placementId)
        {
            Log.Info("Developer onRewardedVideoAdLoaded------");
            m_RewardVideoLoadEvent?.OnLoadResult(placementId, true);
        }

        /// <summary>
        /// The code and message reach only the log; the hub receives just false, so subscribers
        /// cannot learn the reason for the failure.
        /// </summary>
        public void onRewardedVideoAdLoadFail(string placementId, string code, string message)
        {
            Log.Info("Developer onRewardedVideoAdLoadFail------:code" + code + "--message:" + message);
            m_RewardVideoLoadEvent?.OnLoadResult(placementId, false);
        }

        public void onRewardedVideoAdPlayStart(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer onRewardedVideoAdPlayStart------->" + Json(callbackInfo));
            m_RewardVideoPlayEvent?.OnPlay(placementId);
        }

        public void onRewardedVideoAdPlayEnd(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer onRewardedVideoAdPlayEnd------->" + Json(callbackInfo));
            m_RewardVideoPlayEvent?.OnPlayEnd(placementId);
        }

        public void onRewardedVideoAdPlayFail(string placementId, string code, string message)
        {
            Log.Info("Developer onRewardedVideoAdPlayFail------code:" + code + "---message:" + message);
            m_RewardVideoPlayEvent?.OnPlayFail(placementId);
        }

        /// <summary>
        /// The isReward flag is only logged. A close with isReward true raises Close and nothing
        /// else; the reward event depends on onReward being called.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer onRewardedVideoAdPlayClosed------isReward:" + (isReward ? "True" : "False") + "->" + Json(callbackInfo));
            m_RewardVideoPlayEvent?.OnClose(placementId);
        }

        public void onRewardedVideoAdPlayClicked(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer onRewardVideoAdPlayClicked------->" + Json(callbackInfo));
            m_RewardVideoPlayEvent?.OnPlayClick(placementId);
        }

        /// <summary>
        /// The one callback here that leads to the hub's Reward event. It is forwarded
        /// independently of the close, so subscribers get the two in whatever order the plug-in
        /// reports them.
        /// </summary>
        public void onReward(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer onReward------->" + Json(callbackInfo));
            m_RewardVideoPlayEvent?.OnReward(placementId);
        }
    }

    /// <summary>Keeps the interstitial hubs of the latest load and show; its methods forward plug-in reports to them.</summary>
    /// <remarks>Nothing is logged; error codes and messages are dropped.</remarks>
    public class ATInterstitialListener
    {
        /// <summary>
        /// Load and play hubs sit in separate slots, so loading the next interstitial while one is
        /// showing does not redirect the playback events of the one on screen.
        /// </summary>
        private volatile InterstitialLoadEvent? m_InterstitialLoadEvent;
        private volatile InterstitialPlayEvent? m_InterstitialPlayEvent;

        public void SetLoadEvent(InterstitialLoadEvent? loadEvent) => m_InterstitialLoadEvent = loadEvent;

        public void SetPlayEvent(InterstitialPlayEvent? playEvent) => m_InterstitialPlayEvent = playEvent;

        public void onInterstitialAdLoad(string placementId) => m_InterstitialLoadEvent?.OnLoadResult(placementId, true);

        public void onInterstitialAdLoadFail(string placementId, string code, string message) => m_InterstitialLoadEvent?.OnLoadResult(placementId, false);

        public void onInterstitialAdShow(string placementId, ATCallbackInfo callbackInfo) => m_InterstitialPlayEvent?.OnAdShow(placementId);

        public void onInterstitialAdFailedToShow(string placementId) => m_InterstitialPlayEvent?.OnAdFailedToShow(placementId);

        public void onInterstitialAdClose(string placementId, ATCallbackInfo callbackInfo) => m_InterstitialPlayEvent?.OnAdClose(placementId);

        public void onInterstitialAdClick(string placementId, ATCallbackInfo callbackInfo) => m_InterstitialPlayEvent?.OnAdClick(placementId);

        public void onInterstitialAdStartPlayingVideo(string placementId, ATCallbackInfo callbackInfo) => m_InterstitialPlayEvent?.OnAdStartPlayingVideo(placementId);

        public void onInterstitialAdEndPlayingVideo(string placementId, ATCallbackInfo callbackInfo) => m_InterstitialPlayEvent?.OnAdEndPlayingVideo(placementId);

        /// <summary>
        /// Reported apart from onInterstitialAdFailedToShow: this one raises AdFailedToPlayVideo,
        /// so a subscriber that must handle both kinds of failure needs both events.
        /// </summary>
        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) => m_InterstitialPlayEvent?.OnAdFailedToPlayVideo(placementId);
    }

    /// <summary>Keeps the banner hub of the latest load; its methods forward plug-in reports to it.</summary>
    public class ATBannerListener
    {
        /// <summary>
        /// One slot serves the banner's whole life, from load result to close. Setting a hub for a
        /// second banner also moves the later clicks, refreshes and close of the first one to that
        /// new hub.
        /// </summary>
        private volatile BannerEvent? m_BannerEvent;

        public void SetBannerEvent(BannerEvent? bannerEvent) => m_BannerEvent = bannerEvent;

        public void onAdAutoRefresh(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer callback onAdAutoRefresh :" + placementId + "->" + Json(callbackInfo));
            m_BannerEvent?.OnAutoRefresh(placementId);
        }

        /// <summary>
        /// A failed refresh raises AutoRefreshFailed and not LoadResult with false, so subscribers
        /// can tell it from a failed first load.
        /// </summary>
        public void onAdAutoRefreshFail(string placementId, string code, string message)
        {
            Log.Info("Developer callback onAdAutoRefreshFail : " + placementId + "--code:" + code + "--msg:" + message);
            m_BannerEvent?.OnAutoRefreshFailed(placementId);
        }

        public void onAdClick(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer callback onAdClick :" + placementId + "->" + Json(callbackInfo));
            m_BannerEvent?.OnClick(placementId);
        }

        public void onAdClose(string placementId)
        {
            Log.Info("Developer callback onAdClose :" + placementId);
            m_BannerEvent?.OnClose(placementId);
        }

        /// <summary>
        /// Raises the same Close event as onAdClose, so subscribers cannot tell a button tap from
        /// another close. Nothing merges the two: if both callbacks arrive for one banner, Close is
        /// raised twice.
        /// </summary>
        public void onAdCloseButtonTapped(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer callback onAdCloseButtonTapped :" + placementId + "->" + Json(callbackInfo));
            m_BannerEvent?.OnClose(placementId);
        }

        /// <summary>
        /// The callbacks about single ad sources, for loading and bidding alike, have empty bodies:
        /// their progress is neither logged nor forwarded. The hub learns the outcome of a load
        /// from onAdLoad or onAdLoadFail.
        /// </summary>
        public void startLoadingADSource(string placementId, ATCallbackInfo callbackInfo)
        {
        }

        public void finishLoadingADSource(string placementId, ATCallbackInfo callbackInfo)
        {
        }

        public void failToLoadADSource(string placementId, ATCallbackInfo callbackInfo, string code, string message)
        {
        }

        public void startBiddingADSource(string placementId, ATCallbackInfo callbackInfo)
        {
        }

        public void finishBiddingADSource(string placementId, ATCallbackInfo callbackInfo)
        {
        }

        public void failBiddingADSource(string placementId, ATCallbackInfo callbackInfo, string code, string message)
        {
        }

        public void onAdImpress(string placementId, ATCallbackInfo callbackInfo)
        {
            Log.Info("Developer callback onAdImpress :" + placementId + "->" + Json(callbackInfo));
            m_BannerEvent?.OnImpress(placementId);
        }

        public void onAdLoad(string placementId)
        {
            Log.Info("Developer callback onAdLoad :" + placementId);
            m_BannerEvent?.OnLoadResult(placementId, true);
        }

        /// <summary>
        /// Shares LoadResult with onAdLoad, so one handler sees both outcomes and has to check the
        /// flag.
        /// </summary>
        public void onAdLoadFail(string placementId, string code, string message)
        {
            Log.Info("Developer callback onAdLoadFail : : " + placementId + "--code:" + code + "--msg:" + message);
            m_BannerEvent?.OnLoadResult(placementId, false);
        }
    }

    /// <summary>Keeps one adapter's splash hubs of the latest load and show; its methods forward plug-in reports to them.</summary>
    public class ATSplashAdListener
    {
        /// <summary>
        /// Both slots start as null and follow the same rule as the other listeners: the latest hub
        /// receives the reports, whichever placement they concern.
        /// </summary>
        private volatile SplashAdLoadEvent? _loadEvent;
        private volatile SplashAdPlayEvent? _playEvent;

        public void SetLoadEvent(SplashAdLoadEvent? loadEvent) => _loadEvent = loadEvent;

        public void SetPlayEvent(SplashAdPlayEvent? playEvent) => _playEvent = playEvent;

        /// <summary>A load report; one that carries a time-out counts as failed.</summary>
        public void OnSplashAdLoad(string unitId, bool isTimeout) => _loadEvent?.OnLoadResult(unitId, !isTimeout);

        /// <summary>
        /// Gives subscribers the same result as a load that timed out: OnSplashAdLoad with
        /// isTimeout true also ends in LoadResult with false.
        /// </summary>
        public void OnSplashAdLoadFail(string unitId) => _loadEvent?.OnLoadResult(unitId, false);

        /// <summary>
        /// One callback covers both outcomes, and the hub splits them: true raises PlaySuccess,
        /// false raises PlayFail.
        /// </summary>
        public void OnSplashAdShow(string unitId, bool isSuccess) => _playEvent?.OnShow(unitId, isSuccess);

        public void OnSplashAdClick(string unitId) => _playEvent?.OnClick(unitId);

        public void OnSplashAdClose(string unitId) => _playEvent?.OnClose(unitId);
    }
}
