using Engine.Loop;
using TestSupport;

namespace Engine.Tests;

// Names follow Subject_Condition_Expected.
public sealed class HostContextTests : IDisposable
{
    // Made in the constructor, before the test runner wraps the thread's context with its own, as harnesses are.
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string> EngineCalls() => ["Current", "Require", "Step"];

    [Theory]
    [MemberData(nameof(EngineCalls))]
    public void EngineCall_UnderTheRunnersOwnContext_MakesTheMainThreadContextCurrentAgain(string call)
    {
        var main = _engine.Runtime.MainThread;
        Assert.NotSame(main, SynchronizationContext.Current);

        switch (call)
        {
            case "Current": _ = EngineRuntime.Current; break;
            case "Require": _ = EngineRuntime.Require(); break;
            default: _engine.Runtime.Loop.Step(TestEngine.Frame); break;
        }

        Assert.Same(main, SynchronizationContext.Current);
    }

    [Fact]
    public void Continuation_PostedAfterTheTestsLastFrame_QueuesOnTheMainThreadNotBehindTheRunner()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        SynchronizationContext? captured = null;
        async Task Flow()
        {
            _ = EngineRuntime.Require();
            // What the await below resumes on.
            captured = SynchronizationContext.Current;
            await gate.Task;
        }

        _ = Flow();
        // Completed on a pool thread once the test has returned: the runner waits for every callback posted through its
        // own context, so one left in the main-thread queue there would hold the run for good.
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            gate.SetResult();
        });
        Assert.Same(_engine.Runtime.MainThread, captured);
    }
}
