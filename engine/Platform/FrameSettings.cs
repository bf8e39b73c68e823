namespace Engine.Platform;

/// <summary>The frame rate and drawing quality the running app asks for; hosts apply a change from the next frame on.</summary>
/// <remarks>Owned by the runtime and reached through <see cref="Application"/>; main thread only.</remarks>
public sealed class FrameSettings
{
    /// <summary>The quality levels by number: 0 draws cheapest, the last one best.</summary>
    public static readonly IReadOnlyList<string> QualityLevelNames = ["Low", "Medium", "High"];

    private int _qualityLevel = QualityLevelNames.Count - 1;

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

    /// <summary>The time one frame may take at <see cref="TargetFrameRate"/>; zero when unpaced.</summary>
    public TimeSpan FrameBudget => TargetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / TargetFrameRate) : TimeSpan.Zero;
}
