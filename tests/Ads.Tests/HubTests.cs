using AdsPlatform.Runtime;
using Engine.Logging;
using TestSupport;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class HubTests
{
    [Fact]
    public void Raise_OnTheMainThread_RunsSubscribersBeforeReturning()
    {
        using var engine = new TestEngine();
        var hub = new BannerEvent();
        var seen = new List<string>();
        hub.LoadResult += (p, ok) => seen.Add($"{p}:{ok}");

        hub.OnLoadResult("b1", true);

        Assert.Equal(["b1:True"], seen);
    }

    [Fact]
    public void Raise_FromAWorkerThread_RunsAtTheNextDrainInOrderWithThatMomentsList()
    {
        using var engine = new TestEngine();
        var hub = new RewardVideoPlayEvent();
        var seen = new List<(string Text, int Thread)>();
        Action<string> removed = p => seen.Add(("removed " + p, Environment.CurrentManagedThreadId));
        hub.Reward += removed;

        var worker = new Thread(() =>
        {
            hub.OnReward("first");
            hub.OnReward("second");
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(seen);

        hub.Reward -= removed;
        hub.Reward += p => seen.Add(("added " + p, Environment.CurrentManagedThreadId));
        engine.Step();

        Assert.Equal(["added first", "added second"], seen.Select(s => s.Text));
        Assert.All(seen, s => Assert.Equal(engine.Runtime.MainThread.MainThreadId, s.Thread));
    }

    [Fact]
    public void Raise_SecondOfThreeSubscribersThrows_StopsThatRaiseLogsAndNeverReachesTheCaller()
    {
        using var engine = new TestEngine();
        engine.Expect("subscriber failed on purpose");
        var hub = new InterstitialPlayEvent();
        var seen = new List<string>();
        hub.AdClose += p => seen.Add("first " + p);
        hub.AdClose += _ => throw new InvalidOperationException("subscriber failed on purpose");
        hub.AdClose += p => seen.Add("third " + p);

        hub.OnAdClose("a");
        hub.OnAdClose("b");

        Assert.Equal(["first a", "first b"], seen);
        Assert.Equal(2, engine.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("subscriber failed on purpose", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "PlaySuccess")]
    [InlineData(false, "PlayFail")]
    public void SplashOnShow_Flag_RaisesOnlyItsEvent(bool success, string expected)
    {
        using var engine = new TestEngine();
        var recorder = new HubRecorder();
        var hub = recorder.SplashPlay();

        hub.OnShow("s", success);

        Assert.Equal([expected + "(s)"], recorder.Events);
    }

    [Fact]
    public void Unsubscribe_NeverAddedOrAddedTwiceOrFreshDelegate_RemovesTheLastOccurrenceOnly()
    {
        using var engine = new TestEngine();
        var hub = new RewardVideoLoadEvent();
        var counter = new Counter();
        hub.LoadResult += counter.Count;
        hub.LoadResult += counter.Count;
        hub.LoadResult -= new Counter().Count;
        // A delegate made anew for the same target and method matches the earlier one.
        hub.LoadResult -= new Action<string, bool>(counter.Count);

        hub.OnLoadResult("v", true);

        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Raise_NoEngineRunning_DropsTheEventWithALogLine()
    {
        using var logs = Log.Capture();
        var hub = new InitEvent();
        var seen = 0;
        hub.InitResult += _ => seen++;

        hub.OnInitResult(true);

        Assert.Equal(0, seen);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("InitResult dropped", StringComparison.Ordinal));
    }

    private sealed class Counter
    {
        public int Calls { get; private set; }

        public void Count(string placeId, bool ok) => Calls++;
    }
}
