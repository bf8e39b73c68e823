using Engine.Audio;
using Engine.Platform;
using Engine.Time;

namespace Engine.Loop;

/// <summary>What an engine run is started with.</summary>
public sealed record EngineOptions
{
    /// <summary>The app's private data folder (settings, caches, saves, log).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The read-only package data folder shipped with the app.</summary>
    public required string PackageDataFolder { get; init; }

    /// <summary>Values for "{Name}" placeholders in package text files (scene files, text resources), replaced as each file is read.</summary>
    /// <remarks>The player sets "LocalServices" to the base address of the services it talks to; unknown names stay as written.</remarks>
    public IReadOnlyDictionary<string, string> PackagePlaceholders { get; init; } = new Dictionary<string, string>();

    /// <summary>The monotonic clock; a <see cref="ManualClock"/> is advanced by each stepped frame.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The wall clock and local time zone behind <see cref="GameTime.UtcNow"/>, <see cref="GameTime.LocalNow"/> and log timestamps.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>The application version the app reports.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The product name, also the window title; the app names itself, the engine has none of its own.</summary>
    public string ProductName { get; init; } = "";

    /// <summary>True when no window is shown; the window host factory reads it.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Frames per second the run starts with; <see cref="Application.TargetFrameRate"/> changes it while running.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Screen width in pixels of a headless run, and the first width of a window.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>Screen height in pixels of a headless run, and the first height of a window.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Pixel density of a headless run's screen, in dots per inch.</summary>
    public float ScreenDpi { get; init; } = 96f;

    /// <summary>The device language to report instead of the locale's.</summary>
    public DeviceLanguage? DeviceLanguage { get; init; }

    /// <summary>The network reachability to report instead of the machine's; also settable while running.</summary>
    public NetworkReachability? NetworkReachability { get; init; }

    /// <summary>Reads one environment variable (the locale); tests hand in a table instead of changing the process.</summary>
    public Func<string, string?> EnvironmentVariables { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>Seed of the engine's float random source; null seeds it from the system.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The audio back end: silent by default, so headless runs and tests never probe the sound device; the player asks for <see cref="AudioBackendKind.Auto"/>.</summary>
    public AudioBackendKind Audio { get; init; } = AudioBackendKind.Silent;

    /// <summary>The whole-exchange time-out every web request starts with (30 s); a request may change or clear its own.</summary>
    public TimeSpan DefaultRequestTimeout { get; init; } = Net.WebRequest.DefaultTimeout;
}
