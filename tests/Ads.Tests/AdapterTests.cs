using AdsPlatform.Runtime;
using AnyThinkAdsChina.Runtime;
using AnyThinkPlugin;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class AdapterTests
{
    private const string InfoJson = """{"adunit_id":"from-report","adsource_id":"standin-source","network_name":"desktop stand-in","ecpm":0}""";

    public static TheoryData<ATAdKind, string, ATAdEventArgs, string, string?> Reports => new()
    {
        { ATAdKind.RewardedVideo, "onAdLoadEvent", new ATAdEventArgs("from-report"), "LoadResult(from-report,True)", "Developer onRewardedVideoAdLoaded------" },
        { ATAdKind.RewardedVideo, "onAdLoadFailureEvent", new ATAdErrorEventArgs("from-report", "3001", "no fill"), "LoadResult(from-report,False)", "Developer onRewardedVideoAdLoadFail------:code3001--message:no fill" },
        { ATAdKind.RewardedVideo, "onAdVideoStartEvent", new ATAdEventArgs("from-report"), "PlayStart(from-report)", "Developer onRewardedVideoAdPlayStart------->" + InfoJson },
        { ATAdKind.RewardedVideo, "onAdVideoEndEvent", new ATAdEventArgs("from-report"), "PlayEnd(from-report)", "Developer onRewardedVideoAdPlayEnd------->" + InfoJson },
        { ATAdKind.RewardedVideo, "onAdVideoFailureEvent", new ATAdErrorEventArgs("from-report", "5", "broken"), "PlayFail(from-report)", "Developer onRewardedVideoAdPlayFail------code:5---message:broken" },
        { ATAdKind.RewardedVideo, "onAdClickEvent", new ATAdEventArgs("from-report"), "PlayClick(from-report)", "Developer onRewardVideoAdPlayClicked------->" + InfoJson },
        { ATAdKind.RewardedVideo, "onRewardEvent", new ATAdEventArgs("from-report"), "Reward(from-report)", "Developer onReward------->" + InfoJson },
        { ATAdKind.RewardedVideo, "onAdVideoCloseEvent", new ATAdRewardEventArgs("from-report", false), "Close(from-report)", "Developer onRewardedVideoAdPlayClosed------isReward:False->" + InfoJson },
        { ATAdKind.Interstitial, "onAdLoadEvent", new ATAdEventArgs("from-report"), "LoadResult(from-report,True)", null },
        { ATAdKind.Interstitial, "onAdLoadFailureEvent", new ATAdErrorEventArgs("from-report", "1", "x"), "LoadResult(from-report,False)", null },
        { ATAdKind.Interstitial, "onAdShowEvent", new ATAdEventArgs("from-report"), "AdShow(from-report)", null },
        { ATAdKind.Interstitial, "onAdClickEvent", new ATAdEventArgs("from-report"), "AdClick(from-report)", null },
        { ATAdKind.Interstitial, "onAdCloseEvent", new ATAdEventArgs("from-report"), "AdClose(from-report)", null },
        { ATAdKind.Interstitial, "onAdShowFailureEvent", new ATAdErrorEventArgs("from-report", "1", "x"), "AdFailedToShow(from-report)", null },
        { ATAdKind.Interstitial, "onAdVideoStartEvent", new ATAdEventArgs("from-report"), "AdStartPlayingVideo(from-report)", null },
        { ATAdKind.Interstitial, "onAdVideoEndEvent", new ATAdEventArgs("from-report"), "AdEndPlayingVideo(from-report)", null },
        { ATAdKind.Interstitial, "onAdVideoFailureEvent", new ATAdErrorEventArgs("from-report", "1", "x"), "AdFailedToPlayVideo(from-report)", null },
        { ATAdKind.Banner, "onAdLoadEvent", new ATAdEventArgs("from-report"), "LoadResult(from-report,True)", "Developer callback onAdLoad :from-report" },
        { ATAdKind.Banner, "onAdLoadFailureEvent", new ATAdErrorEventArgs("from-report", "7", "gone"), "LoadResult(from-report,False)", "Developer callback onAdLoadFail : : from-report--code:7--msg:gone" },
        { ATAdKind.Banner, "onAdImpressEvent", new ATAdEventArgs("from-report"), "Impress(from-report)", "Developer callback onAdImpress :from-report->" + InfoJson },
        { ATAdKind.Banner, "onAdAutoRefreshEvent", new ATAdEventArgs("from-report"), "AutoRefresh(from-report)", "Developer callback onAdAutoRefresh :from-report->" + InfoJson },
        { ATAdKind.Banner, "onAdAutoRefreshFailureEvent", new ATAdErrorEventArgs("from-report", "8", "late"), "AutoRefreshFailed(from-report)", "Developer callback onAdAutoRefreshFail : from-report--code:8--msg:late" },
        { ATAdKind.Banner, "onAdClickEvent", new ATAdEventArgs("from-report"), "Click(from-report)", "Developer callback onAdClick :from-report->" + InfoJson },
        { ATAdKind.Banner, "onAdCloseEvent", new ATAdEventArgs("from-report"), "Close(from-report)", "Developer callback onAdClose :from-report" },
        { ATAdKind.Splash, "onAdLoadEvent", new ATAdEventArgs("from-report"), "LoadResult(from-report,True)", null },
        { ATAdKind.Splash, "onAdLoadEvent", new ATAdEventArgs("from-report", isTimeout: true), "LoadResult(from-report,False)", null },
        { ATAdKind.Splash, "onAdLoadTimeoutEvent", new ATAdEventArgs("from-report", isTimeout: true), "LoadResult(from-report,False)", null },
        { ATAdKind.Splash, "onAdLoadFailureEvent", new ATAdErrorEventArgs("from-report", "1", "x"), "LoadResult(from-report,False)", null },
        { ATAdKind.Splash, "onAdShowEvent", new ATAdEventArgs("from-report"), "PlaySuccess(from-report)", null },
        { ATAdKind.Splash, "onAdShowFailureEvent", new ATAdErrorEventArgs("from-report", "1", "x"), "PlayFail(from-report)", null },
        { ATAdKind.Splash, "onAdCloseEvent", new ATAdEventArgs("from-report"), "Close(from-report)", null },
        { ATAdKind.Splash, "onAdClickEvent", new ATAdEventArgs("from-report"), "PlayClick(from-report)", null },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void PluginReport_HubRecorded_RaisesItsEventOnTheMainThreadWithTheReportsPlacementAndLogs(ATAdKind kind, string eventName, ATAdEventArgs args, string expected, string? log)
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        var recorder = new HubRecorder();
        AnyThinkPlatform.atRewardedVideoListener!.SetLoadEvent(recorder.RewardLoad());
        AnyThinkPlatform.atRewardedVideoListener.SetPlayEvent(recorder.RewardPlay());
        AnyThinkPlatform.atInterstitialListener!.SetLoadEvent(recorder.InterstitialLoad());
        AnyThinkPlatform.atInterstitialListener.SetPlayEvent(recorder.InterstitialPlay());
        AnyThinkPlatform.atBannerListener!.SetBannerEvent(recorder.Banner());
        adapter.SplashListener!.SetLoadEvent(recorder.SplashLoad());
        adapter.SplashListener.SetPlayEvent(recorder.SplashPlay());
        var before = ads.Engine.Logs.Entries.Count;

        ads.Network.Trigger(kind, eventName, args);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count > 0);
        ads.Engine.Step(2);

        Assert.Equal([expected], recorder.Events);
        Assert.Equal(ads.Engine.Runtime.MainThread.MainThreadId, recorder.Threads.Single());
        var lines = ads.Engine.Logs.Entries.Skip(before).Select(e => e.Message).ToArray();
        Assert.Equal(log is null ? [] : [log], lines);
    }

    [Fact]
    public void NextEngineRun_AfterAnInitAndLoads_StartsWithoutHoldersCallsOrReadyAds()
    {
        ScriptedAdNetwork first;
        using (var ads = new AdsFixture())
        {
            var adapter = ads.InitAdapter();
            adapter.LoadRewardedVideoAd("v1", new HubRecorder().RewardLoad(), null!);
            ads.Engine.StepUntilCrossThread(() => ads.Network.IsReady(ATAdKind.RewardedVideo, "v1"));
            first = ads.Network;
        }

        using var next = new AdsFixture();

        Assert.NotSame(first, next.Network);
        Assert.Empty(next.Network.Calls);
        Assert.False(next.Network.IsReady(ATAdKind.RewardedVideo, "v1"));
        Assert.Null(AnyThinkPlatform.atRewardedVideoListener);
        Assert.Null(AnyThinkPlatform.atInterstitialListener);
        Assert.Null(AnyThinkPlatform.atBannerListener);
    }

    [Fact]
    public void Reports_NoHubRecordedOrDeepLink_RaiseNothingAndNothingReachesThePlugin()
    {
        using var ads = new AdsFixture();
        ads.InitAdapter();

        ads.Network.Trigger(ATAdKind.Splash, "onAdCloseEvent", new ATAdEventArgs("s"));
        ads.Network.Trigger(ATAdKind.Splash, "onDeeplinkEvent", new ATAdEventArgs("s"));
        ads.Network.Trigger(ATAdKind.Banner, "onAdCloseEvent", new ATAdEventArgs("b"));
        ads.Engine.StepUntilCrossThread(() => ads.Engine.Logs.Contains("Developer callback onAdClose :b"));
        ads.Engine.Step(2);

        Assert.DoesNotContain(ads.Engine.Logs.Entries, e => e.Level != Engine.Logging.LogLevel.Info);
    }

    [Fact]
    public void RewardedLoad_TwoCallersThenOneSuccess_OnlyTheLastHubHearsAndTheFixedExtrasPass()
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        ads.Network.Script = new AdNetworkScript { Default = new PlacementScript { Load = AdLoadOutcome.NoFill } };
        var first = new HubRecorder();
        var second = new HubRecorder();
        var param = new Param();
        param.SetPara("UserId", "ignored");

        adapter.LoadRewardedVideoAd("v1", first.RewardLoad(), param);
        adapter.LoadRewardedVideoAd("v1", second.RewardLoad(), null!);
        ads.Engine.StepUntilCrossThread(() => second.Events.Count == 2);
        ads.Engine.Step(2);

        Assert.Empty(first.Events);
        Assert.Equal(["LoadResult(v1,False)", "LoadResult(v1,False)"], second.Events);
        var load = ads.Network.Calls.First(c => c.Method == "loadVideoAd");
        Assert.Equal([new KeyValuePair<string, object>("UserId", "test_user_id"), new("UserExtraData", "test_user_extra_data")], load.Extras!);
    }

    [Fact]
    public void BannerLoad_WithoutParamOrSize_IsRefusedAndKeepsTheEarlierHub()
    {
        using var ads = new AdsFixture();
        ads.Engine.Expect("param 不能为空");
        var adapter = ads.InitAdapter();
        var kept = new HubRecorder();
        var refused = new HubRecorder();
        var sized = new Param();
        sized.SetPara("bannerSize", new ATSize(320, 50));
        adapter.LoadBannerAd("b1", kept.Banner(), sized);
        ads.Engine.StepUntilCrossThread(() => kept.Events.Count == 2);

        adapter.LoadBannerAd("b1", refused.Banner(), null!);
        var noSize = new Param();
        noSize.SetPara("adaptiveOrientation", 1);
        adapter.LoadBannerAd("b1", refused.Banner(), noSize);
        ads.Network.RefreshBanner("b1", success: true);
        ads.Engine.StepUntilCrossThread(() => kept.Events.Count == 3);

        Assert.Equal(["LoadResult(b1,True)", "Impress(b1)", "AutoRefresh(b1)"], kept.Events);
        Assert.Empty(refused.Events);
        Assert.Equal(2, ads.Engine.Logs.Entries.Count(e => e.Message == "param 不能为空"));
        var load = Assert.Single(ads.Network.Calls, c => c.Method == "loadBannerAd");
        Assert.Equal(320, load.Extras![ATBannerAdLoadingExtra.kATBannerAdLoadingExtraAdaptiveWidth]);
        Assert.Equal(0, load.Extras[ATBannerAdLoadingExtra.kATBannerAdLoadingExtraAdaptiveOrientation]);
    }

    [Theory]
    [InlineData(ATSDKAPI.kATUserLocationInEU, ATSDKAPI.UNKNOWN, true)]
    [InlineData(ATSDKAPI.kATUserLocationInEU, ATSDKAPI.PERSONALIZED, false)]
    [InlineData(ATSDKAPI.kATUserLocationOutOfEU, ATSDKAPI.UNKNOWN, false)]
    public void Init_LocationAndGdprLevel_ShowsConsentOnlyInTheEuWhenUnknown(int location, int level, bool shown)
    {
        using var ads = new AdsFixture();
        ads.Network.Script = new AdNetworkScript { UserLocation = location, GdprLevel = level };

        ads.InitAdapter();
        ads.Engine.StepUntilCrossThread(() => ads.Engine.Logs.Contains("Developer callback didGetUserLocation(): " + location));
        ads.Engine.Step(2);

        Assert.Equal(shown, ads.Network.Calls.Any(c => c.Method == "showGDPRAuth"));
    }

    [Fact]
    public void Init_NullParamThenEmptyParam_DebugLogUntouchedThenOff_LocationBeforeStart()
    {
        using var ads = new AdsFixture();
        ads.InitAdapter();
        Assert.Equal(["getUserLocation", "initSDK"], ads.Network.Calls.Select(c => c.Method).Where(m => m != "getGDPRLevel"));

        ads.InitAdapter(new Param());
        Assert.Contains(ads.Network.Calls, c => c.Method == "setLogDebug" && Equals(c.Argument, false));
        Assert.DoesNotContain("dev-app-key", string.Join("\n", ads.Engine.Logs.AllMessages));
    }

    [Fact]
    public void Init_NonBoolDebugFlag_ThrowsAfterSubscribingAndStartsNothing()
    {
        using var ads = new AdsFixture();
        var adapter = new AnyThinkPlatform();
        var param = new Param();
        param.SetPara("setLogDebug", "yes");

        Assert.Throws<InvalidCastException>(() => adapter.Init("id", "key", new InitEvent(), param));
        Assert.Empty(ads.Network.Calls);
        Assert.NotNull(AnyThinkPlatform.atRewardedVideoListener);
    }

    [Fact]
    public void Init_Twice_OneRewardReportRaisesOneReward()
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        ads.InitAdapter();
        adapter.Init("dev-app-id", "dev-app-key", new InitEvent(), null!);
        var recorder = new HubRecorder();
        AnyThinkPlatform.atRewardedVideoListener!.SetPlayEvent(recorder.RewardPlay());

        adapter.SplashListener!.SetPlayEvent(recorder.SplashPlay());

        ads.Network.Trigger(ATAdKind.RewardedVideo, "onRewardEvent", new ATAdEventArgs("v1"));
        ads.Network.Trigger(ATAdKind.Splash, "onAdCloseEvent", new ATAdEventArgs("s1"));
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count >= 2);
        ads.Engine.Step(3);

        // The adapter's second Init keeps one set of splash handlers, reading its fresh holder.
        Assert.Equal(["Reward(v1)", "Close(s1)"], recorder.Events);
    }

    [Fact]
    public void LoadOrShow_BeforeInit_LogsAnErrorAndAsksNothing()
    {
        using var ads = new AdsFixture();
        ads.Engine.Expect("before Init");
        var adapter = new AnyThinkPlatform();

        adapter.LoadRewardedVideoAd("v", new RewardVideoLoadEvent(), null!);
        adapter.ShowSplashAd("s", new SplashAdPlayEvent(), null!);

        Assert.Empty(ads.Network.Calls);
        Assert.Equal(2, ads.Engine.Logs.Entries.Count(e => e.Message.Contains("before Init", StringComparison.Ordinal)));
        Assert.False(adapter.IsRewardVideoReady("v"));
    }
}
