using Engine.Time;

namespace Engine.Loop;

/// <summary>What an engine run is started with.</summary>
public sealed class EngineOptions
{
    /// <summary>The app's private data folder (settings, caches, saves, log).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The read-only package data folder shipped with the app.</summary>
    public required string PackageDataFolder { get; init; }

    /// <summary>The monotonic clock; a <see cref="ManualClock"/> is advanced by each stepped frame.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The application version the app reports.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The product name (also the data folder's default name).</summary>
    public string ProductName { get; init; } = "Orvane";

    /// <summary>True when no window is shown.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Frames per second the player aims for.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The whole-exchange time-out every web request starts with (30 s); a request may change or clear its own.</summary>
    public TimeSpan DefaultRequestTimeout { get; init; } = Net.WebRequest.DefaultTimeout;
}
