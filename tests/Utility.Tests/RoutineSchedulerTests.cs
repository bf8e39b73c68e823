using System.Collections;
using Engine.Loop;
using Engine.Routines;
using Engine.Scene;
using Engine.Time;
using TestSupport;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class RoutineSchedulerTests
{
    private static readonly TimeSpan Quarter = TimeSpan.FromSeconds(0.25);

    private sealed class Host : SceneBehaviour
    {
    }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    private static IEnumerator Ticker(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(GameTime.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void StartRoutine_FirstStep_RunsInsideTheCallAndNextStepNextFrame()
    {
        using var engine = new TestEngine();
        var ticks = new List<int>();
        NewHost().StartRoutine(Ticker(ticks));
        Assert.Equal([0], ticks);
        engine.Step(2);
        Assert.Equal([0, 1, 2], ticks);
    }

    [Fact]
    public void SharedDelay_TwoRoutines_EachWaitsItsFullTime()
    {
        using var engine = new TestEngine();
        var shared = new RoutineDelay(1f);
        var done = new List<string>();
        IEnumerator Wait(string name)
        {
            yield return shared;
            done.Add(name);
        }
        var host = NewHost();
        host.StartRoutine(Wait("a"));
        engine.Step(2, Quarter);
        host.StartRoutine(Wait("b"));
        engine.Step(2, Quarter);
        Assert.Equal(["a"], done);
        engine.Step(1, Quarter);
        Assert.Equal(["a"], done);
        engine.Step(1, Quarter);
        Assert.Equal(["a", "b"], done);
    }

    [Theory]
    [InlineData(RoutineClock.GameTime, false)]
    [InlineData(RoutineClock.RealTime, true)]
    public void Delay_TimeScaleZero_OnlyRealTimeRunsOn(RoutineClock clock, bool expectedDone)
    {
        using var engine = new TestEngine();
        var done = false;
        IEnumerator Wait()
        {
            yield return new RoutineDelay(0.5f, clock);
            done = true;
        }
        GameTime.TimeScale = 0f;
        NewHost().StartRoutine(Wait());
        engine.Step(4, Quarter);
        Assert.Equal(expectedDone, done);
    }

    [Fact]
    public void Delay_ZeroSeconds_ResumesNextFrameNotInsideStart()
    {
        using var engine = new TestEngine();
        var done = false;
        IEnumerator Wait()
        {
            yield return new RoutineDelay(0f);
            done = true;
        }
        NewHost().StartRoutine(Wait());
        Assert.False(done);
        engine.Step();
        Assert.True(done);
    }

    [Fact]
    public void FrameEnd_ResumesInTheEndOfFrameStage()
    {
        using var engine = new TestEngine();
        var stages = new List<FrameStage>();
        IEnumerator Body()
        {
            yield return new RoutineFrameEnd();
            stages.Add(engine.Runtime.Loop.Stage);
            yield return null;
            stages.Add(engine.Runtime.Loop.Stage);
        }
        NewHost().StartRoutine(Body());
        engine.Step();
        Assert.Equal([FrameStage.EndOfFrame], stages);
        engine.Step();
        Assert.Equal([FrameStage.EndOfFrame, FrameStage.Routines], stages);
    }

    [Fact]
    public void NestedEnumeratorAndHandle_ParentWaitsForThem()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }
            order.Add(name);
        }
        var host = NewHost();
        var other = host.StartRoutine(Child("other", 3));
        IEnumerator Parent()
        {
            yield return Child("nested", 1);
            order.Add("after nested");
            yield return other;
            order.Add("after other");
        }
        host.StartRoutine(Parent());
        engine.Step(4);
        Assert.Equal(["nested", "after nested", "other", "after other"], order);
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void StepThrows_LogsAndEndsOnlyThatRoutine()
    {
        using var engine = new TestEngine();
        engine.Expect("Exception in a routine of host");
        var ticks = new List<int>();
        var host = NewHost();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var failing = host.StartRoutine(Failing());
        host.StartRoutine(Ticker(ticks));
        engine.Step(3);
        Assert.False(failing.IsRunning);
        Assert.Equal([0, 1, 2, 3], ticks);
        Assert.Contains(engine.Logs.AllMessages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void StopAllRoutines_FromInsideItsOwnStep_EndsAndRunsFinally()
    {
        using var engine = new TestEngine();
        var host = NewHost();
        var finallyRan = false;
        var steps = 0;
        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    steps++;
                    if (steps == 2)
                    {
                        host.StopAllRoutines();
                    }
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }
        var handle = host.StartRoutine(Body());
        engine.Step(3);
        Assert.Equal(2, steps);
        Assert.True(finallyRan);
        Assert.False(handle.IsRunning);
    }

    public static TheoryData<string> Endings => new() { "deactivate object", "deactivate parent", "toggle off and on", "destroy object", "destroy behaviour" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routine_OwnerInactiveOrDestroyed_EndsForGood(string ending)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        var host = NewHost();
        host.Transform.SetParent(parent.Transform);
        var ticks = new List<int>();
        var handle = host.StartRoutine(Ticker(ticks));
        switch (ending)
        {
            case "deactivate object":
                host.SceneObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "toggle off and on":
                parent.SetActive(false);
                parent.SetActive(true);
                break;
            case "destroy object":
                EngineObject.Destroy(host.SceneObject);
                break;
            default:
                EngineObject.Destroy(host);
                break;
        }
        engine.Step();
        host.SceneObject.SetActive(true);
        parent.SetActive(true);
        engine.Step(2);
        Assert.Equal([0], ticks);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void StartRoutine_InactiveOrDestroyedOwner_ThrowsClearError()
    {
        using var engine = new TestEngine();
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var inactive = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Ticker([])));
        Assert.Contains("inactive", inactive.Message, StringComparison.Ordinal);
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.Throws<ObjectDisposedException>(() => host.StartRoutine(Ticker([])));
    }

    [Fact]
    public void DisabledBehaviour_RoutineRunsOn()
    {
        using var engine = new TestEngine();
        var host = NewHost();
        var ticks = new List<int>();
        host.StartRoutine(Ticker(ticks));
        host.Enabled = false;
        engine.Step(2);
        Assert.Equal([0, 1, 2], ticks);
    }

    private static IEnumerator Guarded(List<int> ticks, List<string> ended, string name)
    {
        try
        {
            while (true)
            {
                ticks.Add(GameTime.FrameCount);
                yield return null;
            }
        }
        finally
        {
            ended.Add(name);
        }
    }

    [Fact]
    public void DeactivateSubtree_OnlyItsBehavioursRoutinesEnd()
    {
        using var engine = new TestEngine();
        var subtree = new SceneObject("subtree");
        var inside = NewHost("inside");
        inside.Transform.SetParent(subtree.Transform);
        var outside = NewHost("outside");
        var insideTicks = new List<int>();
        var outsideTicks = new List<int>();
        var ended = new List<string>();
        inside.StartRoutine(Guarded(insideTicks, ended, "inside 1"));
        inside.StartRoutine(Guarded(insideTicks, ended, "inside 2"));
        var kept = outside.StartRoutine(Guarded(outsideTicks, ended, "outside"));
        engine.Step();

        subtree.SetActive(false);
        Assert.Equal(["inside 1", "inside 2"], ended);
        engine.Step(2);
        Assert.Equal([0, 0, 1, 1], insideTicks);
        Assert.Equal([0, 1, 2, 3], outsideTicks);
        Assert.True(kept.IsRunning);

        subtree.SetActive(true);
        var again = inside.StartRoutine(Guarded(insideTicks, ended, "inside 3"));
        engine.Step();
        inside.StopAllRoutines();
        engine.Step();
        Assert.Equal([0, 0, 1, 1, 3, 4], insideTicks);
        Assert.False(again.IsRunning);
        Assert.True(kept.IsRunning);
        Assert.Equal(["inside 1", "inside 2", "inside 3"], ended);
    }

    [Fact]
    public void RuntimeDispose_RunningRoutines_EndAndRunTheirFinallyBlocks()
    {
        var ended = new List<string>();
        using (var engine = new TestEngine())
        {
            var host = NewHost();
            host.StartRoutine(Guarded([], ended, "a"));
            host.StartRoutine(Guarded([], ended, "b"));
            engine.Step();
        }
        Assert.Equal(["a", "b"], ended);
    }
}
