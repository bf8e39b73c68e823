using Engine.Logging;

namespace Tavik.Game.Framework.KCP;

/// <summary>Lets one warning line through per period and counts the ones held back, so a flood of bad datagrams
/// cannot flood the log.</summary>
/// <remarks>Thread-safe.</remarks>
internal sealed class LogThrottle
{
    private readonly TimeProvider _clock;
    private readonly long _origin;
    private readonly long _periodMs;
    private long _nextMs;
    private int _suppressed;

    public LogThrottle(TimeSpan period)
        : this(period, TimeProvider.System)
    {
    }

    public LogThrottle(TimeSpan period, TimeProvider clock)
    {
        _clock = clock;
        _origin = clock.GetTimestamp();
        _periodMs = (long)period.TotalMilliseconds;
        _nextMs = long.MinValue;
    }

    public void Warning(string message)
    {
        var now = (long)_clock.GetElapsedTime(_origin).TotalMilliseconds;
        var next = Interlocked.Read(ref _nextMs);
        if (now < next || Interlocked.CompareExchange(ref _nextMs, now + _periodMs, next) != next)
        {
            Interlocked.Increment(ref _suppressed);
            return;
        }
        var suppressed = Interlocked.Exchange(ref _suppressed, 0);
        Log.Warning(suppressed > 0 ? message + " (" + suppressed + " more since the last report)" : message);
    }
}
