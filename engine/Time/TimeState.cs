namespace Engine.Time;

/// <summary>Frame time of one engine run; advanced by the loop at the start of each frame.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    internal TimeState(IClock clock)
    {
        Clock = clock;
    }

    public IClock Clock { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start; stands still while <see cref="TimeScale"/> is 0.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start, counted in frames.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scale applied to <see cref="DeltaTime"/>; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Seconds on the monotonic clock, independent of frames.</summary>
    public double RealtimeSinceStartup => Clock.Elapsed.TotalSeconds;

    /// <param name="delta">Real time of the frame.</param>
    /// <param name="holdGameTime">True: scaled time stands still this frame whatever the time scale (the app is in the background).</param>
    internal void BeginFrame(TimeSpan delta, bool holdGameTime = false)
    {
        var seconds = delta.TotalSeconds;
        var scale = holdGameTime ? 0f : _timeScale;
        UnscaledDeltaTime = (float)seconds;
        DeltaTime = (float)(seconds * scale);
        UnscaledTime += seconds;
        Time += seconds * scale;
        FrameCount++;
    }
}
