using AdsPlatform.Runtime;
using AnyThinkAdsChina.Runtime;
using AnyThinkPlugin;
using Engine.Logging;
using Engine.Scene;
using Tavik.Framework.Runtime.Ads;
using TestSupport;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class AdsComponentTests
{
    private const string NotReady = "广告没有准备好，开始加载";

    [Fact]
    public void ShowRewardVideo_Ready_ShowsAtOnceLoggingAndLoadingNothing()
    {
        using var engine = new TestEngine();
        var (ads, platform) = Component();
        platform.Ready = true;
        var play = new RewardVideoPlayEvent();

        ads.ShowRewardVideo("v1", play, null);

        Assert.Equal([("v1", play)], platform.Shows);
        Assert.Empty(platform.Loads);
        Assert.False(engine.Logs.Contains(NotReady));
    }

    [Fact]
    public void ShowRewardVideo_NotReady_LogsOnceLoadsOnceThenShowsOnSuccess()
    {
        using var engine = new TestEngine();
        var (ads, platform) = Component();
        var play = new RewardVideoPlayEvent();
        var callerSaw = new List<bool>();
        var load = new RewardVideoLoadEvent();
        load.LoadResult += (_, ok) => callerSaw.Add(ok);

        ads.ShowRewardVideo("v1", play, load);
        Assert.Equal(1, engine.Logs.Entries.Count(e => e.Message == NotReady));
        Assert.Same(load, Assert.Single(platform.Loads).Hub);
        Assert.Empty(platform.Shows);

        platform.Ready = true;
        load.OnLoadResult("v1", true);
        load.OnLoadResult("v1", true);

        Assert.Equal([("v1", play)], platform.Shows);
        Assert.Equal([true, true], callerSaw);
    }

    [Fact]
    public void ShowRewardVideo_NullLoadHub_UsesANewHubAndShowsThePlacementOfTheReport()
    {
        using var engine = new TestEngine();
        var (ads, platform) = Component();
        var play = new RewardVideoPlayEvent();

        ads.ShowRewardVideo("v1", play, null);
        var hub = Assert.Single(platform.Loads).Hub;
        platform.Ready = true;
        hub.OnLoadResult("v2", true);

        Assert.Equal([("v2", play)], platform.Shows);
    }

    [Fact]
    public void ShowRewardVideo_FailedLoadThenSecondShowOnTheSameHub_OneSuccessRunsBothPendingShows()
    {
        using var engine = new TestEngine();
        var (ads, platform) = Component();
        var load = new RewardVideoLoadEvent();
        var play = new RewardVideoPlayEvent();

        ads.ShowRewardVideo("v1", play, load);
        load.OnLoadResult("v1", false);
        Assert.Empty(platform.Shows);
        ads.ShowRewardVideo("v1", play, load);
        platform.Ready = true;
        load.OnLoadResult("v1", true);

        Assert.Equal(2, platform.Shows.Count);
        Assert.Equal(2, platform.Loads.Count);
    }

    [Fact]
    public void ShowRewardVideo_SuccessButNeverReady_LoadsAgainOnceThenWarnsAndStops()
    {
        using var engine = new TestEngine();
        engine.Expect("none is ready; the show is given up");
        var (ads, platform) = Component();
        var load = new RewardVideoLoadEvent();

        ads.ShowRewardVideo("v1", new RewardVideoPlayEvent(), load);
        load.OnLoadResult("v1", true);
        load.OnLoadResult("v1", true);
        load.OnLoadResult("v1", true);

        Assert.Equal(2, platform.Loads.Count);
        Assert.Empty(platform.Shows);
        Assert.Equal(2, engine.Logs.Entries.Count(e => e.Message == NotReady));
        Assert.Single(engine.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Operations_BeforeInit_LogAnErrorAndDoNothing()
    {
        using var engine = new TestEngine();
        engine.Expect("before Init");
        var ads = new SceneObject("Ads").AddComponent<AdsComponent>();

        ads.ShowRewardVideo("v1", new RewardVideoPlayEvent(), null);

        Assert.False(ads.IsRewardVideoReady("v1"));
        Assert.Null(ads.AdsPlatform);
        Assert.Equal(2, engine.Logs.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Init_NullPlatform_LogsAnErrorAndTheEarlierPlatformStays()
    {
        using var engine = new TestEngine();
        engine.Expect("AdsComponent.Init was called without a platform");
        var (ads, platform) = Component();

        ads.Init(null);

        Assert.Same(platform, ads.AdsPlatform);
        Assert.Single(engine.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void ShowRewardVideo_OverTheStandInNetwork_LoadsShowsAndTheRealCloseButtonEndsIt()
    {
        using var fixture = new AdsFixture();
        var adapter = fixture.InitAdapter();
        fixture.Network.Script = new AdNetworkScript { Default = new PlacementScript { Duration = TimeSpan.FromSeconds(1) } };
        var ads = new SceneObject("Ads").AddComponent<AdsComponent>();
        ads.Init(adapter);
        var recorder = new HubRecorder();

        ads.ShowRewardVideo("video-dev", recorder.RewardPlay(), recorder.RewardLoad());
        fixture.Engine.StepUntilCrossThread(() => recorder.Events.Contains("PlayStart(video-dev)"));
        var overlay = SceneObject.Find(AdOverlay.ObjectName);
        Assert.NotNull(overlay);
        Assert.False(adapter.IsRewardVideoReady("video-dev"));

        // The countdown runs in engine time; the reward comes when it ends.
        fixture.Engine.StepUntilCrossThread(() => recorder.Events.Contains("Reward(video-dev)"));
        fixture.Engine.Runtime.UserInterface.Events.QueueClick(AdOverlay.ObjectName + "/Close");
        fixture.Engine.StepUntilCrossThread(() => recorder.Events.Contains("Close(video-dev)"));

        Assert.Equal(["LoadResult(video-dev,True)", "PlayStart(video-dev)", "PlayEnd(video-dev)", "Reward(video-dev)", "Close(video-dev)"], recorder.Events);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
        Assert.True(fixture.Engine.Logs.Contains("Developer onRewardedVideoAdPlayClosed------isReward:True->"));
    }

    [Fact]
    public void Overlay_ClosedBeforeTheEnd_ClosesWithoutReward()
    {
        using var fixture = new AdsFixture();
        var adapter = fixture.InitAdapter();
        var recorder = new HubRecorder();
        adapter.LoadRewardedVideoAd("v", recorder.RewardLoad(), null!);
        fixture.Engine.StepUntilCrossThread(() => adapter.IsRewardVideoReady("v") && recorder.Events.Count == 1);

        adapter.ShowRewardedVideoAd("v", recorder.RewardPlay(), null!);
        fixture.Engine.Runtime.UserInterface.Events.QueueClick(AdOverlay.ObjectName + "/Close");
        fixture.Engine.StepUntilCrossThread(() => recorder.Events.Contains("Close(v)"));

        Assert.Equal(["LoadResult(v,True)", "PlayStart(v)", "Close(v)"], recorder.Events);
        Assert.True(fixture.Engine.Logs.Contains("isReward:False->"));
    }

    [Fact]
    public void Show_NothingLoaded_ReportsAPlayFailureAndDrawsNoOverlay()
    {
        using var fixture = new AdsFixture();
        var adapter = fixture.InitAdapter();
        var recorder = new HubRecorder();

        adapter.ShowRewardedVideoAd("v", recorder.RewardPlay(), null!);
        fixture.Engine.StepUntilCrossThread(() => recorder.Events.Count == 1);

        Assert.Equal(["PlayFail(v)"], recorder.Events);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
    }

    private static (AdsComponent Ads, FakeAdsPlatform Platform) Component()
    {
        var ads = new SceneObject("Ads").AddComponent<AdsComponent>();
        var platform = new FakeAdsPlatform();
        ads.Init(platform);
        return (ads, platform);
    }
}
