using System.Runtime.CompilerServices;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests;

public sealed class FrameWaitTokenTests
{
    public enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        Delay,
        WaitUntil,
    }

    [Theory]
    [InlineData(WaitKind.NextFrame)]
    [InlineData(WaitKind.EndOfFrame)]
    [InlineData(WaitKind.Delay)]
    [InlineData(WaitKind.WaitUntil)]
    public void FinishedWaits_LongLivedToken_DoNotKeepThemAlive(WaitKind kind)
    {
        using var engine = new TestEngine();
        using var longLived = new CancellationTokenSource();
        var met = false;

        var waits = StartWaits(kind, longLived.Token, () => met, 1000);
        met = true;
        engine.Step(2);

        Assert.All(waits, w => Assert.True(((Task)w.Target!).IsCompletedSuccessfully));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(waits, w => Assert.False(w.IsAlive, "A finished wait is still held by the token."));
        GC.KeepAlive(longLived);
    }

    [Fact]
    public void Wait_TokenCancelledLater_CancelsOnlyUnfinishedWaits()
    {
        using var engine = new TestEngine();
        using var source = new CancellationTokenSource();
        var finished = EngineTasks.NextFrame(source.Token);
        engine.Step();
        var pending = EngineTasks.Delay(TimeSpan.FromSeconds(5), source.Token);

        source.Cancel();
        engine.Step();

        Assert.True(finished.IsCompletedSuccessfully);
        Assert.True(pending.IsCanceled);
    }

    // Not inlined, so no local of the test method keeps a wait reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] StartWaits(WaitKind kind, CancellationToken token, Func<bool> met, int count)
    {
        var waits = new WeakReference[count];
        for (var i = 0; i < count; i++)
        {
            var wait = kind switch
            {
                WaitKind.NextFrame => EngineTasks.NextFrame(token),
                WaitKind.EndOfFrame => EngineTasks.EndOfFrame(token),
                WaitKind.Delay => EngineTasks.Delay(TimeSpan.Zero, token),
                _ => EngineTasks.WaitUntil(met, token),
            };
            waits[i] = new WeakReference(wait);
        }
        return waits;
    }
}
