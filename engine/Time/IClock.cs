namespace Engine.Time;

/// <summary>A monotonic clock. Logic reads time through this, never from the system directly, so tests can drive it.</summary>
public interface IClock
{
    /// <summary>Time since the clock started; never goes back.</summary>
    TimeSpan Elapsed { get; }
}
