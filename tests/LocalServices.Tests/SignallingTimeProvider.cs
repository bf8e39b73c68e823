using Microsoft.Extensions.Time.Testing;

namespace LocalServices.Tests;

/// <summary>A fake clock that reports each timer created on it, so a test knows a delay has begun without waiting.</summary>
internal sealed class SignallingTimeProvider : TimeProvider
{
    private readonly TaskCompletionSource<TimeSpan> _firstTimer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FakeTimeProvider Fake { get; } = new();

    /// <summary>Completes with the due time of the first timer created.</summary>
    public Task<TimeSpan> FirstTimer => _firstTimer.Task;

    public override DateTimeOffset GetUtcNow() => Fake.GetUtcNow();

    public override long GetTimestamp() => Fake.GetTimestamp();

    public override long TimestampFrequency => Fake.TimestampFrequency;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = Fake.CreateTimer(callback, state, dueTime, period);
        _firstTimer.TrySetResult(dueTime);
        return timer;
    }
}
