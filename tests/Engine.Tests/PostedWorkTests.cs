/*
 * Covers work posted to the main-thread context outside a frame: how a post wakes a waiting host,
 * when RunPosted drains the queue, and how frame waits started there complete. The posting threads
 * are joined before the test goes on, so the order of events is fixed. Stepping the engine and
 * draining both happen on the test's own thread.
 */
using Engine.Loop;
using Engine.Tasks;
using Engine.Time;
using Engine.Window;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class PostedWorkTests
{
    [Fact]
    public void WaitForPost_PostFromAnotherThread_WakesTheWaitUntilTheNextDrain()
    {
        using var engine = new TestEngine();
        var context = engine.Runtime.MainThread;
        var ran = 0;
        // Drains whatever starting the engine may have posted, so the check below begins with an
        // empty queue.
        engine.Runtime.Loop.RunPosted();
        Assert.False(context.WaitForPost(TimeSpan.Zero));

        var poster = new Thread(() => context.Post(_ => ran++, null));
        poster.Start();
        poster.Join();

        // The time-out only bounds a hang; the post has already been made.
        Assert.True(context.WaitForPost(TimeSpan.FromSeconds(30)));
        engine.Runtime.Loop.RunPosted();
        // The callback ran in the drain on this thread, so the plain increment needs no lock.
        Assert.Equal(1, ran);
        Assert.False(context.WaitForPost(TimeSpan.Zero));
    }

    [Fact]
    public void HeadlessHost_WorkPostedDuringTheWait_RunsBetweenTheFramesAndTheWaitKeepsItsEnd()
    {
        using var engine = new TestEngine(configure: o => o with { TargetFrameRate = 10 });
        var context = engine.Runtime.MainThread;
        var ran = new List<(int Frame, FrameStage Stage)>();
        var waits = new List<TimeSpan>();
        // True tells the host it was woken by a post, so it runs the work and waits again; false
        // lets the wait end.
        using var host = new HeadlessWindowHost(0, left =>
        {
            waits.Add(left);
            if (waits.Count > 1)
            {
                return false;
            }
            // A pool thread's continuation arrives 30 ms into the 95 ms wait.
            var poster = new Thread(() => context.Post(_ => ran.Add((GameTime.FrameCount, engine.Runtime.Loop.Stage)), null));
            poster.Start();
            poster.Join();
            engine.Clock.Advance(TimeSpan.FromMilliseconds(30));
            return true;
        });
        host.Attach(engine.Runtime);

        engine.Step();
        host.WaitForNextFrame(TimeSpan.FromMilliseconds(5));

        // The work ran after frame 1 and before frame 2, and saw the task stage although no frame
        // was under way.
        Assert.Equal([(1, FrameStage.Tasks)], ran);
        // At 10 frames a second the wait is 100 - 5 = 95 ms. After 30 ms on the clock the second
        // wait is 65 ms, not a fresh 95.
        Assert.Equal([TimeSpan.FromMilliseconds(95), TimeSpan.FromMilliseconds(65)], waits);
        Assert.Equal(FrameStage.Idle, engine.Runtime.Loop.Stage);
    }

    [Fact]
    public void RunPosted_FrameWaitsAwaitedThere_CompleteInTheNextFrameAsFromTheTaskStage()
    {
        using var engine = new TestEngine();
        var seen = new List<string>();
        engine.Step();

        engine.Runtime.MainThread.Post(_ => WaitAsync("next", () => EngineTasks.NextFrame()).Forget(), null);
        engine.Runtime.MainThread.Post(_ => WaitAsync("end", () => EngineTasks.EndOfFrame()).Forget(), null);
        engine.Runtime.Loop.RunPosted();
        // The drain only starts the two waits; it doesn't count as the frame they wait for.
        Assert.Empty(seen);
        engine.Step();

        // Frame 1 ran before the posts, so both complete in frame 2, each in its own stage.
        Assert.Equal(["next:2:Tasks", "end:2:EndOfFrame"], seen);

        async Task WaitAsync(string name, Func<Task> wait)
        {
            await wait();
            seen.Add($"{name}:{GameTime.FrameCount}:{engine.Runtime.Loop.Stage}");
        }
    }

    [Fact]
    public void WorkUnderWay_ExchangeInFlightOrPostedWork_IsWhatAWindowWaitsForItself()
    {
        using var engine = new TestEngine();
        var runtime = engine.Runtime;
        Assert.False(FramePacer.WorkUnderWay(runtime));

        // Work counts as under way until the value from Begin is disposed.
        using (runtime.Background.Begin())
        {
            Assert.True(FramePacer.WorkUnderWay(runtime));
        }
        Assert.False(FramePacer.WorkUnderWay(runtime));
        runtime.MainThread.Post(_ => { }, null);
        Assert.True(FramePacer.WorkUnderWay(runtime));
        runtime.Loop.RunPosted();
        Assert.False(FramePacer.WorkUnderWay(runtime));
    }

    [Fact]
    public void RunPosted_InsideAFrame_Throws()
    {
        using var engine = new TestEngine();
        Exception? thrown = null;
        // The post runs within the step below, so this RunPosted call is nested in a frame.
        // Recording the exception keeps it from leaving the callback, and a callback that did not
        // run would leave null and fail the check.
        engine.Runtime.MainThread.Post(_ => thrown = Record.Exception(engine.Runtime.Loop.RunPosted), null);

        engine.Step();

        Assert.IsType<InvalidOperationException>(thrown);
    }
}
