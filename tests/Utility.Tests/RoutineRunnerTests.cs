using System.Collections;
using Engine.Scene;
using Engine.Time;
using TavikUtility.Runtime;
using TestSupport;
using static TavikUtility.Runtime.RuntimeUtilities;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class RoutineRunnerTests
{
    private static readonly TimeSpan Half = TimeSpan.FromSeconds(0.5);

    private static IEnumerator Counter(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static SceneObject RunnerObject() => Routine.Instance().SceneObject;

    [Fact]
    public void Run_KeyedAndUnkeyed_StopAllKeyStopsOnlyThatKey()
    {
        using var engine = new TestEngine();
        int a = 0, b = 0, free = 0;
        Routine.Run("k", Counter(() => a++));
        Routine.Run("k", Counter(() => b++));
        Counter(() => free++).Start();
        var runner = RunnerObject();
        Assert.Equal(["k"], runner.Transform.Children.Select(c => c.SceneObject.Name));
        engine.Step();
        Assert.Equal((2, 2, 2), (a, b, free));

        Routine.StopAll("k");
        engine.Step();
        Assert.Equal((2, 2, 3), (a, b, free));

        Routine.StopAll("never used");
        Assert.Null(SceneObject.Find("never used"));
        Assert.Single(runner.Transform.Children);

        Counter(() => a++).Start("k");
        Routine.StopAllCo();
        engine.Step();
        Assert.Equal((3, 2, 3), (a, b, free));
    }

    [Fact]
    public void StopAll_NoKey_StopsOnlyTheRunnersOwnRoutines()
    {
        using var engine = new TestEngine();
        int keyed = 0, free = 0;
        Routine.Run("k2", Counter(() => keyed++));
        Routine.Run(Counter(() => free++));
        Routine.StopAll();
        engine.Step();
        Assert.Equal((2, 1), (keyed, free));
    }

    [Fact]
    public void DelayFrameMethod_ZeroFrames_RunsInsideRun_NextFrameMethodRunsNextFrame()
    {
        using var engine = new TestEngine();
        var ran = new List<string>();
        Routine.Run(Routine.DelayFrameMethod(0, () => ran.Add("zero")));
        Routine.Run(Routine.NextFrameMethod(() => ran.Add("next")));
        Assert.Equal(["zero"], ran);
        engine.Step();
        Assert.Equal(["zero", "next"], ran);
    }

    [Fact]
    public void DelaySecondMethod_WholeSeconds_CountsScaledTimeAndStandsStillWhilePaused()
    {
        using var engine = new TestEngine();
        var ran = false;
        Routine.Run(Routine.DelaySecondMethod(3, () => ran = true));
        engine.Step(5, Half);
        GameTime.TimeScale = 0f;
        engine.Step(10, Half);
        Assert.False(ran);
        GameTime.TimeScale = 1f;
        engine.Step(1, Half);
        Assert.True(ran);
    }

    [Theory]
    [InlineData(0.75f, 2, 3)]
    [InlineData(0f, 0, 1)]
    [InlineData(-1f, 0, 1)]
    public void DelaySecondMethod_FloatSeconds_WaitsOnceForThatTime(float seconds, int stepsBefore, int stepsAfter)
    {
        using var engine = new TestEngine();
        var quarter = TimeSpan.FromSeconds(0.25);
        var ran = false;
        Routine.Run(Routine.DelaySecondMethod(seconds, () => ran = true));
        engine.Step(stepsBefore, quarter);
        Assert.False(ran);
        engine.Step(stepsAfter - stepsBefore, quarter);
        Assert.True(ran);
    }

    [Fact]
    public void DelayAction_Throws_IsLoggedAndOtherRoutinesGoOn()
    {
        using var engine = new TestEngine();
        engine.Expect("Exception in a routine");
        var ticks = 0;
        Routine.Run(Routine.NextFrameMethod(() => throw new InvalidOperationException("action failed")));
        Routine.Run(Counter(() => ticks++));
        engine.Step(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Run_AfterRunnerAndHelperDestroyed_MakesNewOnesAndRuns()
    {
        using (var first = new TestEngine())
        {
            Routine.Run("again", Counter(() => { }));
            EngineObject.DestroyImmediate(RunnerObject());
            // The key's helper went with the runner: stopping skips it.
            Routine.StopAll("again");
            Routine.StopAllCo();
            var ran = 0;
            Routine.Run("again", Counter(() => ran++));
            first.Step();
            Assert.Equal(2, ran);
            Assert.Equal("again", Assert.Single(RunnerObject().Transform.Children).SceneObject.Name);
        }
        // A later engine run starts with a fresh scene: the key still works.
        using var second = new TestEngine();
        var later = false;
        Routine.Run("again", Routine.DelayFrameMethod(0, () => later = true));
        Assert.True(later);
    }
}
