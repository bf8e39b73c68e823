/*
 * Drives small test behaviours through a TestEngine and checks when the engine calls their
 * lifecycle methods, how objects are found, and when awaited tasks resume. The nested behaviours
 * append to one static list, so a test that reads it clears it first. Tests then create objects,
 * step frames by hand and compare the list with the expected order. Nothing advances between
 * steps, so an entry present before the first step came from the creating or activating call
 * itself.
 */
using Engine.Scene;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class SceneLifecycleTests
{
    private static readonly List<string> s_calls = [];

    /// <summary>
    /// Label is read when a callback runs, not when the component is added. A label set after
    /// AddComponent therefore shows only from the start callback onwards, because wake and enable
    /// have already been recorded as "r".
    /// </summary>
    private sealed class Recorder : SceneBehaviour
    {
        public string Label = "r";

        private void OnSceneWake() => s_calls.Add(Label + ".wake");

        private void OnSceneEnable() => s_calls.Add(Label + ".enable");

        private void OnSceneStart() => s_calls.Add(Label + ".start");

        private void OnSceneUpdate() => s_calls.Add(Label + ".update");

        private void OnSceneLateUpdate() => s_calls.Add(Label + ".late");

        private void OnSceneDisable() => s_calls.Add(Label + ".disable");

        private void OnSceneDestroy() => s_calls.Add(Label + ".destroy");
    }

    public class PublicWake : SceneBehaviour
    {
        public int Woken;

        public void OnSceneWake() => Woken++;
    }

    /// <summary>
    /// Adds a component to a new object from inside its own wake callback, so one AddComponent call
    /// runs nested in another.
    /// </summary>
    private sealed class Spawner : SceneBehaviour
    {
        private void OnSceneWake()
        {
            s_calls.Add("spawner.wake");
            var child = new SceneObject("child");
            var r = child.AddComponent<Recorder>();
            r.Label = "child";
        }
    }

    /// <summary>
    /// Its wake is virtual and logs a different text from the override, so a call that bypassed the
    /// override would show as "base.wake".
    /// </summary>
    public class BaseWake : SceneBehaviour
    {
        protected virtual void OnSceneWake() => s_calls.Add("base.wake");
    }

    private sealed class DerivedWake : BaseWake
    {
        protected override void OnSceneWake() => s_calls.Add("derived.wake");
    }

    /// <summary>
    /// Callbacks that return int, string and Task instead of void. They must still be called, and
    /// the failure of the returned task must reach the log.
    /// </summary>
    private sealed class OddShapes : SceneBehaviour
    {
        private int OnSceneWake()
        {
            s_calls.Add("int.wake");
            return 1;
        }

        private string OnSceneEnable()
        {
            s_calls.Add("string.enable");
            return "";
        }

        private async Task OnSceneStart()
        {
            s_calls.Add("task.start");
            // The exception comes only after this await, when the callback has already returned
            // its task, so the caller cannot catch it around the call.
            await EngineTasks.NextFrame();
            throw new InvalidOperationException("start failed later");
        }
    }

    [Fact]
    public void Callbacks_OverriddenOrReturningValuesOrTasks_AreCalledAndTaskFailuresLogged()
    {
        s_calls.Clear();
        using var engine = new TestEngine();
        engine.Expect("start failed later");

        new SceneObject("a").AddComponent<DerivedWake>();
        new SceneObject("b").AddComponent<OddShapes>();
        // The start callback and the continuation after NextFrame both need frames to run in,
        // hence several steps before the log is checked.
        engine.Step(3);

        Assert.Equal(["derived.wake", "int.wake", "string.enable", "task.start"], s_calls);
        Assert.True(engine.Logs.Contains("start failed later"));
    }

    [Fact]
    public void Lifecycle_OneObject_RunsCallbacksInOrder()
    {
        s_calls.Clear();
        using var engine = new TestEngine();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        // Wake and enable run inside AddComponent. Start waits for the first step, where it comes
        // before that frame's update.
        Assert.Equal(["r.wake", "r.enable"], s_calls);
        engine.Step();
        Assert.Equal(["r.wake", "r.enable", "r.start", "r.update", "r.late"], s_calls);
        s_calls.Clear();
        obj.SetActive(false);
        // This step runs while the object is inactive and must add nothing. Enabling again brings
        // no second wake or start.
        engine.Step();
        obj.SetActive(true);
        engine.Step();
        Assert.Equal(["r.disable", "r.enable", "r.update", "r.late"], s_calls);
        s_calls.Clear();
        EngineObject.Destroy(obj);
        // Destroy ends IsAlive at once, but the disable and destroy callbacks wait for the next
        // step, so the list is still empty here.
        Assert.False(obj.IsAlive);
        Assert.Empty(s_calls);
        engine.Step();
        Assert.Equal(["r.disable", "r.destroy"], s_calls);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void AddComponent_InsideWake_WakesAtOnceAndStartsNextFrame()
    {
        s_calls.Clear();
        using var engine = new TestEngine();
        new SceneObject("s").AddComponent<Spawner>();
        // The child's entries read "r.wake" and "r.enable" because the spawner assigns the label
        // only after AddComponent has returned.
        Assert.Equal(["spawner.wake", "r.wake", "r.enable"], s_calls);
        engine.Step();
        Assert.Contains("child.start", s_calls);
        Assert.Contains("child.update", s_calls);
    }

    [Fact]
    public void PublicNonVirtualWake_IsCalled()
    {
        using var engine = new TestEngine();
        var c = new SceneObject("p").AddComponent<PublicWake>();
        // No step has run, so the count of 1 comes from AddComponent alone and also rules out a
        // double call.
        Assert.Equal(1, c.Woken);
    }

    [Fact]
    public void InactiveObject_WakesWhenActivated()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        // The parent is inactive before the child joins it. The child's own flag stays on, yet its
        // component must not wake until the whole chain is active.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<PublicWake>();
        Assert.Equal(0, c.Woken);
        parent.SetActive(true);
        Assert.Equal(1, c.Woken);
    }

    [Fact]
    public void Find_ByNamePathAndType_AcrossScenes()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform);
        var wake = c.AddComponent<PublicWake>();
        // Only the root is kept, and B and C must survive the load with it as its descendants.
        a.KeepAcrossLoads();
        SceneManager.LoadSceneFromText("other", """{"objects":[{"name":"D"}]}""");
        Assert.Same(c, SceneObject.Find("A/B/C"));
        Assert.Same(c, SceneObject.Find("C"));
        Assert.NotNull(SceneObject.Find("D"));
        Assert.Same(wake, SceneObject.FindFirst<PublicWake>());
        // C's own flag is untouched, but an inactive parent hides it from both the path search and
        // the type search unless inactive objects are asked for.
        b.SetActive(false);
        Assert.Null(SceneObject.Find("A/B/C"));
        Assert.Null(SceneObject.FindFirst<PublicWake>());
        Assert.Same(wake, SceneObject.FindFirst<PublicWake>(includeInactive: true));
    }

    [Fact]
    public void Awaitables_ResumeInTheirStages()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        // Runs synchronously up to the first await, so "begin" is in the list before any step.
        async Task Flow()
        {
            order.Add("begin");
            await EngineTasks.NextFrame();
            order.Add("next:" + Engine.Time.GameTime.FrameCount);
            // Resumes later in the same frame, so a single step yields both the "next" and the
            // "end" entry.
            await EngineTasks.EndOfFrame();
            order.Add("end:" + engine.Runtime.Loop.Stage);
            await EngineTasks.Delay(TimeSpan.FromSeconds(1));
            order.Add("delay");
            await EngineTasks.SwitchToThreadPool();
            var pool = Environment.CurrentManagedThreadId;
            await EngineTasks.SwitchToMainThread();
            // The list is touched only after the switch back, so it is never written from the pool
            // thread. The thread id saved in between proves that the flow really left the main
            // thread.
            order.Add(pool != engine.Runtime.MainThread.MainThreadId && engine.Runtime.MainThread.IsMainThread ? "switched" : "not switched");
        }
        var task = Flow();
        Assert.Equal(["begin"], order);
        engine.Step();
        Assert.Equal(["begin", "next:1", "end:EndOfFrame"], order);
        // The delay counts scaled time: at scale 0, 120 frames must not finish it. At scale 1 it
        // ends within the 200 frames allowed below.
        Engine.Time.GameTime.TimeScale = 0;
        engine.Step(120);
        Assert.Equal(3, order.Count);
        Engine.Time.GameTime.TimeScale = 1;
        engine.StepUntil(() => order.Count == 4, maxFrames: 200);
        engine.StepUntilCrossThread(() => task.IsCompleted);
        Assert.Equal("switched", order[^1]);
    }

    [Fact]
    public void WhenAll_FirstFailure_FailsAtOnce()
    {
        using var engine = new TestEngine();
        // This task never completes, so the combined task can finish within five frames only by
        // failing on the first exception.
        var never = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        var all = EngineTasks.WhenAll([never.Task, failing.Task]);
        failing.SetException(new InvalidOperationException("boom"));
        engine.StepUntil(() => all.IsCompleted, maxFrames: 5);
        // Task.Exception is an AggregateException, so the original exception is its inner one.
        Assert.IsType<InvalidOperationException>(all.Exception!.InnerException);
    }

    [Fact]
    public void FireAndForget_Exception_IsLoggedNotThrown()
    {
        using var engine = new TestEngine();
        engine.Expect("fire-and-forget");
        async Task Fails()
        {
            // Puts the throw after Forget has returned, so the failure can only surface through
            // the log.
            await EngineTasks.NextFrame();
            throw new InvalidOperationException("lost");
        }
        Fails().Forget();
        engine.Step(2);
        Assert.True(engine.Logs.Contains("lost"));
    }
}
