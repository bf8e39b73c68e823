using Engine.Assets;
using Engine.Audio;
using Engine.HotCode;
using Engine.Logging;
using Engine.Platform;
using Engine.Routines;
using Engine.Scene;
using Engine.Storage;
using Engine.Tasks;
using Engine.Time;

namespace Engine.Loop;

/// <summary>One run of the engine: its time, loop, main-thread context, scenes, routines, random source, device, screen and storage.</summary>
/// <remarks>
/// One runtime exists at a time (it is the engine's process-wide state); the engine's static facades
/// (<see cref="GameTime"/>, <see cref="SceneManager"/>, <see cref="Device"/>, <see cref="Screen"/>, ...) reach the
/// current one, and every service they reach is owned here, so nothing outlives a run. The thread that starts it is
/// the main thread. Disposing it destroys every object (cancelling their destroy tokens), ends every routine,
/// cancels pending waits, writes the settings and ends the libraries' per-run <see cref="State"/>.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    private EngineRuntime(EngineOptions options)
    {
        Options = options;
        Folders = new AppFolders(options.DataFolder, options.PackageDataFolder, options.PackagePlaceholders);
        Time = new TimeState(options.Clock);
        MainThread = new MainThreadContext(Environment.CurrentManagedThreadId);
        Waiters = new FrameWaiters();
        Scenes = new SceneRegistry();
        Settings = new SettingsFile(Path.Combine(Folders.DataFolder, "settings.json"), () => TimeSpan.FromSeconds(Time.UnscaledTime));
        Random = options.RandomSeed is { } seed ? new System.Random(seed) : new System.Random();
        Device = new DeviceState(options, Folders.DataFolder);
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.ScreenDpi);
        FrameSettings = new FrameSettings(options.TargetFrameRate);
        Loop = new EngineLoop(this);
        Catalog = new AssetCatalog(Folders, MainThread);
        SceneAssets = Catalog;
        HotCode = new HotCodeRuntime();
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(AudioBackends.Create(options.Audio), Time);
        Loop.Audio = Audio;
        UserInterface = new UI.UserInterface(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>The running engine, or null.</summary>
    /// <remarks>Read on the main thread, it also makes the main-thread context that thread's context again, see <see cref="KeepMainThreadContext"/>.</remarks>
    public static EngineRuntime? Current
    {
        get
        {
            var runtime = s_current;
            runtime?.KeepMainThreadContext();
            return runtime;
        }
    }

    public EngineOptions Options { get; }

    public AppFolders Folders { get; }

    public TimeState Time { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>The web exchanges of this run still under way on other threads.</summary>
    public BackgroundWork Background { get; } = new();

    public EngineLoop Loop { get; }

    /// <summary>The asset catalog of this run; disposing the run releases everything it loaded.</summary>
    public AssetCatalog Catalog { get; }

    /// <summary>The audio back end and the playing sources; it owns the loop's audio stage.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Hot code of this run: load attempts and the live set; disposing the run discards them.</summary>
    public HotCodeRuntime HotCode { get; }

    /// <summary>Resolves the catalog assets that scene and data asset files name as <c>{"$asset":"key"}</c>; null when there is none.</summary>
    public ISceneAssetResolver? SceneAssets { get; set; }
    /// <summary>The device: language, unique id, network reachability.</summary>
    public DeviceState Device { get; }

    /// <summary>The screen: size, density, orientation, safe area.</summary>
    public ScreenState Screen { get; }

    /// <summary>Canvases, fonts, the render pipeline, pointer events and tweens.</summary>
    public UI.UserInterface UserInterface { get; }

    /// <summary>The target frame rate and quality level the hosts apply.</summary>
    public FrameSettings FrameSettings { get; }

    /// <summary>The source of <see cref="Mathematics.EngineRandom"/>; replaced by a reseed.</summary>
    internal System.Random Random { get; set; }

    internal RoutineScheduler Routines { get; }

    internal FrameWaiters Waiters { get; }

    internal SceneRegistry Scenes { get; }

    internal SettingsFile Settings { get; }

    /// <summary>State the libraries above the engine keep for this run; disposing the run ends it, so the next run starts fresh.</summary>
    public RunState State { get; } = new();

    /// <summary>True once the application asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Starts an engine run on the calling thread, which becomes the main thread.</summary>
    /// <exception cref="InvalidOperationException">Another run is still going; dispose it first.</exception>
    public static EngineRuntime Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Clock);
        ArgumentNullException.ThrowIfNull(options.WallClock);
        ArgumentNullException.ThrowIfNull(options.EnvironmentVariables);
        if (s_current is not null)
        {
            throw new InvalidOperationException("An engine runtime is already running; dispose it before starting another.");
        }
        var runtime = new EngineRuntime(options);
        s_current = runtime;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        return runtime;
    }

    /// <summary>The running engine.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine runtime is running; start one with EngineRuntime.Start first.");

    /// <summary>On the main thread, makes <see cref="MainThread"/> the thread's synchronization context again.</summary>
    /// <remarks>
    /// A host may put a context of its own on the main thread between frames (a test runner wraps the thread's context
    /// around each test). Code started there would capture it, and its continuations would queue behind a context that
    /// no frame drains; engine calls and frames take the main-thread context back first.
    /// </remarks>
    internal void KeepMainThreadContext()
    {
        if (MainThread.IsMainThread && !ReferenceEquals(SynchronizationContext.Current, MainThread))
        {
            SynchronizationContext.SetSynchronizationContext(MainThread);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            Scenes.DestroyAll();
            Routines.EndAll();
            Waiters.CancelAll();
            MainThread.Drain();
            Settings.Flush();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Engine shutdown");
        }
        finally
        {
            Catalog.Dispose();
            Audio.Dispose();
            HotCode.Dispose();
            State.Dispose();
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            if (ReferenceEquals(SynchronizationContext.Current, MainThread))
            {
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            }
            s_current = null;
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "Unobserved task exception");
        e.SetObserved();
    }
}
