/*
 * Checks when Poller runs its passes and how a poll ends, on an engine clock that the tests step
 * by hand, so intervals take no real time. Pass builds a body that adds its name to _passes and
 * finishes synchronously. The tests step the clock, then compare that list and the state of the
 * task returned by StartAsync.
 */
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class PollerTests : IDisposable
{
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(30);

    private readonly TestEngine _engine = new();
    private readonly CancellationTokenSource _lifetime = new();
    private readonly List<string> _passes = [];

    public void Dispose()
    {
        _lifetime.Dispose();
        _engine.Dispose();
    }

    private Func<CancellationToken, Task> Pass(string name) => _ =>
    {
        _passes.Add(name);
        return Task.CompletedTask;
    };

    /// <summary>
    /// The clock stands at 0, 20, 35, 60 and 90 seconds when the counts are taken. Without
    /// alignment passes run at 0 and 35, and the next is due 30 seconds after that, at 65, so 60
    /// still shows 2. With 45 the first pass shows at 60.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(45.0, new[] { 0, 0, 0, 1, 2 })]
    public void StartAsync_StepsOfTheEnginesClock_OnePassAtOnceOrAfterTheAlignedStartThenOneAnInterval(double? alignedSeconds, int[] expected)
    {
        var poller = new Poller(_lifetime.Token);
        var run = poller.StartAsync(Pass("a"), () => s_interval, alignedSeconds is { } s ? TimeSpan.FromSeconds(s) : null);

        var counts = new List<int> { _passes.Count };
        foreach (var seconds in new[] { 20, 15, 25, 30 })
        {
            _engine.Step(TimeSpan.FromSeconds(seconds));
            // A further frame lets a poll resumed by the step before finish its pass before
            // counting.
            _engine.Step();
            counts.Add(_passes.Count);
        }

        Assert.Equal(expected, counts);
        Assert.False(run.IsCompleted);
    }

    [Theory]
    [InlineData("lifetime")]
    [InlineData("stop")]
    [InlineData("goOn false")]
    public void StartAsync_Ended_NoMorePassesAndTheRunCompletes(string how)
    {
        var poller = new Poller(_lifetime.Token);
        // For the other two cases goOn stays true, so only the cause under test can end the poll.
        var run = poller.StartAsync(Pass("a"), () => s_interval, goOn: () => how != "goOn false");
        if (how == "lifetime")
        {
            _lifetime.Cancel();
        }
        else if (how == "stop")
        {
            poller.Stop();
        }

        // goOn is asked after the pause: the poll ends one interval on, without a second pass.
        _engine.Step(s_interval);
        _engine.StepUntil(() => run.IsCompleted);
        _engine.Step(s_interval);
        _engine.Step();

        Assert.Equal(["a"], _passes);
        // Cancelling and stopping also count as a normal end, not as a cancelled task.
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public void StartAsync_WhileRunning_TheNewPollReplacesTheOld()
    {
        var poller = new Poller(_lifetime.Token);
        var first = poller.StartAsync(Pass("a"), () => s_interval);
        var second = poller.StartAsync(Pass("b"), () => s_interval);

        _engine.StepUntil(() => first.IsCompleted);
        _engine.Step(s_interval);
        _engine.Step();

        // The old poll keeps just its immediate pass; the new one runs at once and again after the
        // interval.
        Assert.Equal(["a", "b", "b"], _passes);
        Assert.False(second.IsCompleted);
    }

    [Fact]
    public void StartAsync_PassThrows_ThePollEndsWithTheFailure()
    {
        var poller = new Poller(_lifetime.Token);
        // The body throws before it returns a task. StartAsync must put that into its own task,
        // because the assertion wraps just the GetResult call, which rethrows the IOException
        // itself.
        var run = poller.StartAsync(_ => throw new IOException("disk full"), () => s_interval);

        Assert.Equal("disk full", Assert.Throws<IOException>(() => run.GetAwaiter().GetResult()).Message);
    }
}
