using System.Diagnostics;

namespace Engine.Time;

/// <summary>The real monotonic clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}
