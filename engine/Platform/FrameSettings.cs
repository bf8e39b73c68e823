namespace Engine.Platform;

/// <summary>The frame rate and drawing quality the running app asks for; hosts apply a change from the next frame on.</summary>
/// <remarks>Owned by the runtime and reached through <see cref="Application"/>; main thread only.</remarks>
public sealed class FrameSettings
{
    /// <summary>The quality levels by number: 0 draws cheapest, the last one best.</summary>
    public static readonly IReadOnlyList<string> QualityLevelNames = ["Low", "Medium", "High"];

    private int _qualityLevel = QualityLevelNames.Count - 1;
    private int _sleepTimeout = Platform.SleepTimeout.SystemSetting;
    private int _antiAliasing;
    private int _vSyncCount;
    private ShadowQuality _shadowQuality = ShadowQuality.All;

    internal FrameSettings(int targetFrameRate)
    {
        TargetFrameRate = targetFrameRate;
    }

    /// <summary>Frames per second the hosts pace to; 0 or less runs frames back to back.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Index into <see cref="QualityLevelNames"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not an index of <see cref="QualityLevelNames"/>.</exception>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            if (value < 0 || value >= QualityLevelNames.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The quality level is 0 to {QualityLevelNames.Count - 1}.");
            }
            _qualityLevel = value;
        }
    }

    /// <summary>Whether game time keeps running while the window has no focus; when false the loop holds game time still then (real time and drawing go on).</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Seconds of idle before the screen may sleep; <see cref="Platform.SleepTimeout.NeverSleep"/> or <see cref="Platform.SleepTimeout.SystemSetting"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Below <see cref="Platform.SleepTimeout.SystemSetting"/>.</exception>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set => _sleepTimeout = value >= Platform.SleepTimeout.SystemSetting
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The sleep time-out is -1 (never), -2 (the system's) or a number of seconds.");
    }

    /// <summary>Multisample count for drawing: 0 (off), 2, 4 or 8; a window takes it when it opens, so a change applies at the next start.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Another count.</exception>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value is 0 or 2 or 4 or 8
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The anti-aliasing sample count is 0, 2, 4 or 8.");
    }

    /// <summary>Vertical blanks per frame, 0 to 4; 0 paces by <see cref="TargetFrameRate"/> alone.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0 to 4.</exception>
    public int VSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = value is >= 0 and <= 4
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The vertical sync count is 0 to 4.");
    }

    /// <summary>Which shadows are drawn.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a named <see cref="Platform.ShadowQuality"/>.</exception>
    public ShadowQuality ShadowQuality
    {
        get => _shadowQuality;
        set => _shadowQuality = Enum.IsDefined(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The shadow quality is 0 (none), 1 (hard only) or 2 (all).");
    }

    /// <summary>The time one frame may take at <see cref="TargetFrameRate"/>; zero when unpaced.</summary>
    public TimeSpan FrameBudget => TargetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / TargetFrameRate) : TimeSpan.Zero;
}
