using Engine.Loop;

namespace Engine.Platform;

/// <summary>Facts about the running application and the request to quit.</summary>
public static class Application
{
    /// <summary>The application version string.</summary>
    public static string Version => EngineRuntime.Require().Options.AppVersion;

    public static string ProductName => EngineRuntime.Require().Options.ProductName;

    /// <summary>The engine's name of the platform it runs on.</summary>
    public static RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;

    /// <summary>Always true in a player; the authoring editor is not part of this engine.</summary>
    public static bool IsPlaying => true;

    public static bool IsEditor => false;

    /// <summary>The app's private data folder.</summary>
    public static string PersistentDataPath => EngineRuntime.Require().Folders.DataFolder;

    /// <summary>The read-only package data folder.</summary>
    public static string PackageDataPath => EngineRuntime.Require().Folders.PackageDataFolder;

    /// <inheritdoc cref="FrameSettings.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => EngineRuntime.Require().FrameSettings.TargetFrameRate;
        set => EngineRuntime.Require().FrameSettings.TargetFrameRate = value;
    }

    /// <inheritdoc cref="FrameSettings.QualityLevel"/>
    public static int QualityLevel
    {
        get => EngineRuntime.Require().FrameSettings.QualityLevel;
        set => EngineRuntime.Require().FrameSettings.QualityLevel = value;
    }

    /// <inheritdoc cref="FrameSettings.RunInBackground"/>
    public static bool RunInBackground
    {
        get => EngineRuntime.Require().FrameSettings.RunInBackground;
        set => EngineRuntime.Require().FrameSettings.RunInBackground = value;
    }

    /// <inheritdoc cref="FrameSettings.SleepTimeout"/>
    public static int SleepTimeout
    {
        get => EngineRuntime.Require().FrameSettings.SleepTimeout;
        set => EngineRuntime.Require().FrameSettings.SleepTimeout = value;
    }

    /// <inheritdoc cref="FrameSettings.AntiAliasing"/>
    public static int AntiAliasing
    {
        get => EngineRuntime.Require().FrameSettings.AntiAliasing;
        set => EngineRuntime.Require().FrameSettings.AntiAliasing = value;
    }

    /// <inheritdoc cref="FrameSettings.VSyncCount"/>
    public static int VSyncCount
    {
        get => EngineRuntime.Require().FrameSettings.VSyncCount;
        set => EngineRuntime.Require().FrameSettings.VSyncCount = value;
    }

    /// <inheritdoc cref="FrameSettings.ShadowQuality"/>
    public static ShadowQuality ShadowQuality
    {
        get => EngineRuntime.Require().FrameSettings.ShadowQuality;
        set => EngineRuntime.Require().FrameSettings.ShadowQuality = value;
    }

    /// <summary>Whether the application asked to quit.</summary>
    public static bool IsQuitRequested => EngineRuntime.Current?.QuitRequested ?? false;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public static void Quit()
    {
        var runtime = EngineRuntime.Require();
        if (!runtime.QuitRequested)
        {
            runtime.QuitRequested = true;
            Logging.Log.Info("Application quit requested");
        }
    }
}

/// <summary>The platforms the engine can name.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    LinuxEditor,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
