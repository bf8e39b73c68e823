using Engine.Scene;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class DestroyTokenTests
{
    private sealed class Waiter : SceneBehaviour
    {
        public string Outcome = "pending";

        public async Task WaitAsync(TimeSpan delay)
        {
            try
            {
                await EngineTasks.Delay(delay, DestroyCancellationToken);
                Outcome = "elapsed";
            }
            catch (OperationCanceledException)
            {
                Outcome = "cancelled";
            }
        }
    }

    public enum Ending
    {
        DestroyBehaviour,
        DestroyObject,
        DestroyParentObject,
        DisposeRuntime,
    }

    [Theory]
    [InlineData(Ending.DestroyBehaviour)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParentObject)]
    [InlineData(Ending.DisposeRuntime)]
    public void DestroyToken_PendingDelay_EndsWithCancellationPromptly(Ending ending)
    {
        var engine = new TestEngine();
        try
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            var waiter = child.AddComponent<Waiter>();
            var flow = waiter.WaitAsync(TimeSpan.FromSeconds(30));
            engine.Step(3);
            Assert.Equal("pending", waiter.Outcome);
            Assert.False(waiter.DestroyCancellationToken.IsCancellationRequested);

            switch (ending)
            {
                case Ending.DestroyBehaviour:
                    EngineObject.Destroy(waiter);
                    break;
                case Ending.DestroyObject:
                    EngineObject.Destroy(child);
                    break;
                case Ending.DestroyParentObject:
                    EngineObject.Destroy(parent);
                    break;
                case Ending.DisposeRuntime:
                    engine.Dispose();
                    break;
            }
            if (ending != Ending.DisposeRuntime)
            {
                // Destroyed at the end of this frame; the flow resumes in the next frame's task stage.
                engine.Step(2);
            }

            Assert.True(flow.IsCompleted);
            Assert.Equal("cancelled", waiter.Outcome);
            Assert.True(waiter.DestroyCancellationToken.IsCancellationRequested);
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void DestroyToken_ReadAfterDestroy_IsCancelledAndEndsNewWaitsAtOnce()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("inactive");
        obj.SetActive(false);
        var waiter = obj.AddComponent<Waiter>();
        EngineObject.DestroyImmediate(obj);

        Assert.True(waiter.DestroyCancellationToken.IsCancellationRequested);
        Assert.True(EngineTasks.Delay(TimeSpan.FromSeconds(1), waiter.DestroyCancellationToken).IsCanceled);
        Assert.True(EngineTasks.WaitUntil(() => true, waiter.DestroyCancellationToken).IsCanceled);
    }
}
