namespace Engine.Time;

/// <summary>A clock that moves only when told to; the loop advances it by each stepped frame's delta.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public TimeSpan Elapsed => new(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "A clock cannot go back.");
        }
        Interlocked.Add(ref _ticks, delta.Ticks);
    }
}
