using Engine.Scene;
using Engine.Tasks;
using Engine.Time;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class NextFrameTests
{
    private sealed class Waiter : SceneBehaviour
    {
        public int StartedIn = -1;
        public int ResumedIn = -1;

        private void OnSceneUpdate()
        {
            if (StartedIn < 0)
            {
                StartedIn = GameTime.FrameCount;
                WaitAsync().Forget();
            }
        }

        private async Task WaitAsync()
        {
            await EngineTasks.NextFrame();
            ResumedIn = GameTime.FrameCount;
        }
    }

    [Fact]
    public void NextFrame_AwaitedDuringUpdate_ResumesInTheFollowingFrame()
    {
        using var engine = new TestEngine();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();

        engine.Step();
        Assert.Equal(-1, waiter.ResumedIn);
        engine.Step();

        Assert.Equal(waiter.StartedIn + 1, waiter.ResumedIn);
    }
}
