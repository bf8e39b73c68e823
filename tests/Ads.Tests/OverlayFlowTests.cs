using AnyThinkPlugin;
using Engine.Render;
using Engine.Scene;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class OverlayFlowTests
{
    [Fact]
    public void Interstitial_LoadShowAndClose_ReportsEachStepAndDrawsTheOverlayOnTop()
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        ads.Network.Script = new AdNetworkScript { Default = new PlacementScript { Duration = TimeSpan.FromSeconds(0.5) } };
        var recorder = new HubRecorder();

        adapter.LoadInterstitialAd("i1", recorder.InterstitialLoad(), null!);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count == 1);
        adapter.ShowInterstitialAd("i1", recorder.InterstitialPlay(), null!);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Contains("AdEndPlayingVideo(i1)"));
        ads.Engine.Step();

        var texts = ads.Host.Recording.Commands.Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text).ToArray();
        Assert.Equal(["广告已播完", "关闭"], texts.TakeLast(2));
        ads.Engine.Runtime.UserInterface.Events.QueueClick(AdOverlay.ObjectName + "/Close");
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Contains("AdClose(i1)"));

        Assert.Equal(["LoadResult(i1,True)", "AdShow(i1)", "AdStartPlayingVideo(i1)", "AdEndPlayingVideo(i1)", "AdClose(i1)"], recorder.Events);
        Assert.Null(SceneObject.Find(AdOverlay.ObjectName));
    }

    [Theory]
    [InlineData(AdLoadOutcome.Fill, AdShowOutcome.Play, "LoadResult(s1,True)", "PlaySuccess(s1)")]
    [InlineData(AdLoadOutcome.Fill, AdShowOutcome.Fail, "LoadResult(s1,True)", "PlayFail(s1)")]
    [InlineData(AdLoadOutcome.Timeout, AdShowOutcome.Play, "LoadResult(s1,False)", "PlayFail(s1)")]
    [InlineData(AdLoadOutcome.NoFill, AdShowOutcome.Play, "LoadResult(s1,False)", "PlayFail(s1)")]
    public void Splash_ScriptedLoadAndShow_ReportsTheOutcome(AdLoadOutcome load, AdShowOutcome show, string loaded, string shown)
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        ads.Network.Script = new AdNetworkScript { Default = new PlacementScript { Load = load, Show = show } };
        var recorder = new HubRecorder();

        adapter.LoadSplashAd("s1", recorder.SplashLoad(), null!);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count == 1);
        Assert.Equal(load == AdLoadOutcome.Fill, adapter.IsSplashAdReady("s1"));
        adapter.ShowSplashAd("s1", recorder.SplashPlay(), null!);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count == 2);

        Assert.Equal([loaded, shown], recorder.Events);
        Assert.Equal(shown == "PlaySuccess(s1)", SceneObject.Find(AdOverlay.ObjectName) is not null);
        var call = Assert.Single(ads.Network.Calls, c => c.Method == "loadSplashAd");
        Assert.Equal((5000, ""), call.Argument);
        Assert.Empty(call.Extras!);
    }

    [Fact]
    public void RemoveBannerAd_HubStaysRecorded_LaterReportsStillReachIt()
    {
        using var ads = new AdsFixture();
        var adapter = ads.InitAdapter();
        var recorder = new HubRecorder();
        var param = new AdsPlatform.Runtime.Param();
        param.SetPara("bannerSize", new ATSize(320, 50));
        param.SetPara("adaptiveOrientation", 2);
        adapter.LoadBannerAd("b1", recorder.Banner(), param);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count == 2);

        adapter.RemoveBannerAd("b1", null!);
        ads.Network.RefreshBanner("b1", success: false);
        ads.Engine.StepUntilCrossThread(() => recorder.Events.Count == 3);

        Assert.Equal(["LoadResult(b1,True)", "Impress(b1)", "AutoRefreshFailed(b1)"], recorder.Events);
        Assert.Equal(["loadBannerAd", "cleanBannerAd"], ads.Network.Calls.Select(c => c.Method).Where(m => m.Contains("Banner", StringComparison.Ordinal)));
        Assert.Equal(2, ads.Network.Calls.Single(c => c.Method == "loadBannerAd").Extras![ATBannerAdLoadingExtra.kATBannerAdLoadingExtraAdaptiveOrientation]);
    }
}
