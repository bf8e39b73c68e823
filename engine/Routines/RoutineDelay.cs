namespace Engine.Routines;

/// <summary>Resume once so many seconds have passed on a clock.</summary>
/// <remarks>A routine always waits for at least the next frame, so a delay of 0 or less resumes in the next frame.</remarks>
public sealed class RoutineDelay : RoutineWait
{
    public RoutineDelay(float seconds, RoutineClock clock = RoutineClock.GameTime)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be a number of seconds.");
        }
        Seconds = seconds;
        Clock = clock;
    }

    public float Seconds { get; }

    public RoutineClock Clock { get; }

    public override string ToString() => $"{Seconds} s of {Clock}";
}
