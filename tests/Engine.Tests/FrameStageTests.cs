using System.Collections;
using Engine.Loop;
using Engine.Routines;
using Engine.Scene;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class FrameStageTests
{
    private static readonly List<string> s_calls = [];

    private sealed class StageOwner(EngineLoop loop) : IFrameInput, IFrameAudio, IFrameRenderer
    {
        public void ReadInput() => s_calls.Add("input:" + loop.Stage);

        public void UpdateAudio() => s_calls.Add("audio:" + loop.Stage);

        public void RenderFrame() => s_calls.Add("render:" + loop.Stage);
    }

    private sealed class Actor : SceneBehaviour
    {
        private EngineLoop Loop => EngineRuntime.Require().Loop;

        private void OnSceneStart()
        {
            s_calls.Add("start:" + Loop.Stage);
            this.StartRoutine(Body());
        }

        private void OnSceneUpdate() => s_calls.Add("update:" + Loop.Stage);

        private void OnSceneLateUpdate() => s_calls.Add("late:" + Loop.Stage);

        private void OnSceneDestroy() => s_calls.Add("destroy:" + Loop.Stage);

        private IEnumerator Body()
        {
            yield return null;
            s_calls.Add("routine:" + Loop.Stage);
            yield return new RoutineFrameEnd();
            s_calls.Add("routine-end:" + Loop.Stage);
        }

    }

    private static async Task Flow(EngineLoop loop, SceneObject actor)
    {
        await EngineTasks.NextFrame();
        await EngineTasks.NextFrame();
        s_calls.Add("task:" + loop.Stage);
        await EngineTasks.EndOfFrame();
        s_calls.Add("task-end:" + loop.Stage);
        EngineObject.Destroy(actor);
    }

    [Fact]
    public void Step_EveryOwner_RunsInTheDocumentedOrder()
    {
        using var engine = new TestEngine();
        s_calls.Clear();
        var owner = new StageOwner(engine.Runtime.Loop);
        engine.Runtime.Loop.Input = owner;
        // The run's audio system holds the stage; the probe takes it over.
        engine.Runtime.Loop.Audio = null;
        engine.Runtime.Loop.Audio = owner;
        engine.Runtime.Loop.Renderer = owner;
        var actor = new SceneObject("actor");
        actor.AddComponent<Actor>();
        Flow(engine.Runtime.Loop, actor).Forget();

        engine.Step();
        engine.Step();

        Assert.Equal(
        [
            "input:Input", "start:Start", "update:Update", "audio:Audio", "late:LateUpdate", "render:Render",
            "input:Input", "update:Update", "routine:Routines", "task:Tasks", "audio:Audio", "late:LateUpdate", "render:Render",
            "routine-end:EndOfFrame", "task-end:EndOfFrame", "destroy:Destroy",
        ], s_calls);
    }

    [Fact]
    public void StageOwner_SecondOwner_IsRefusedUntilTheFirstGivesUp()
    {
        using var engine = new TestEngine();
        var loop = engine.Runtime.Loop;
        var first = new StageOwner(loop);
        var second = new StageOwner(loop);
        loop.Renderer = first;
        loop.Renderer = first;

        var refused = Assert.Throws<InvalidOperationException>(() => loop.Renderer = second);
        Assert.Contains("Render stage is owned", refused.Message);
        Assert.Same(first, loop.Renderer);

        loop.Renderer = null;
        loop.Renderer = second;
        Assert.Same(second, loop.Renderer);
    }
}
