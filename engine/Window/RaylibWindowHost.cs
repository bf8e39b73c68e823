using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Render;
using Raylib_cs;

namespace Engine.Window;

/// <summary>A resizable Raylib window; owns the loop's input and render stages once attached.</summary>
/// <remarks>
/// The input stage reports the window's size and density as the screen, then reads the mouse and keys. The render
/// stage first applies a change of <see cref="Platform.Application.TargetFrameRate"/>,
/// <see cref="Platform.Application.VSyncCount"/> or <see cref="Platform.Application.QualityLevel"/> (the lowest level
/// draws text unfiltered), so it paces and draws the very next frame by it. <see cref="Platform.Application.AntiAliasing"/>
/// applies when a window opens, so a change applies at the next start (<see cref="WindowConfiguration"/>).
/// </remarks>
public sealed class RaylibWindowHost : WindowHostBase
{
    private const float FallbackDpi = 96f;
    private readonly WindowConfiguration _configuration;
    private string? _capturePath;
    private int _appliedFrameRate;
    private bool _pacesItself;
    private bool _screenReported;
    private bool _closed;

    /// <param name="title">The window title.</param>
    /// <param name="width">First width in pixels.</param>
    /// <param name="height">First height in pixels.</param>
    /// <param name="targetFrameRate">Frames per second until attached.</param>
    /// <param name="overlay">The diagnostics overlay, or null.</param>
    /// <param name="fontPath">The default font of texts and the overlay, replacing the package's; null keeps the package's.</param>
    /// <param name="input">Reads input in place of the window's mouse and keys (a script), or null for the window's.</param>
    public RaylibWindowHost(string title, int width, int height, int targetFrameRate, DiagnosticsOverlay? overlay, string? fontPath = null, IInputBackend? input = null)
        : this(title, width, height, targetFrameRate, overlay, fontPath, input, new WindowConfiguration(antiAliasing: 0, vSyncCount: 1))
    {
    }

    /// <summary>A window that opens with <c>configuration</c> (<see cref="WindowConfiguration.Load"/>) and follows it; the other parameters as above.</summary>
    internal RaylibWindowHost(string title, int width, int height, int targetFrameRate, DiagnosticsOverlay? overlay, string? fontPath, IInputBackend? input, WindowConfiguration configuration)
        : base(overlay, fontPath is not null && File.Exists(fontPath) ? fontPath : null, input)
    {
        _configuration = configuration;
        if (fontPath is not null && !File.Exists(fontPath))
        {
            Log.Warning($"The window font {fontPath} is missing; text falls back to the built-in bitmap font, which shows Chinese as '?'.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(configuration.OpenFlags);
        Raylib.InitWindow(width, height, title);
        // Escape is the cancel key of dialogs and screens, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        ApplyFrameRate(targetFrameRate);
    }

    public override bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    public override bool HasScreen => true;

    public override bool HasFocus => _closed || Raylib.IsWindowFocused();

    protected override IRenderBackend CreateRenderBackend() => new RaylibRenderBackend();

    protected override IInputBackend CreateInputBackend() => new RaylibInputBackend();

    protected override void ReadScreen(EngineRuntime runtime)
    {
        var screen = runtime.Screen;
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        if (width != screen.Width || height != screen.Height || !_screenReported)
        {
            screen.Resize(width, height, MonitorDpi());
            _screenReported = true;
        }
    }

    protected override void BeforeRender(EngineRuntime runtime)
    {
        ApplyFrameRate(runtime);
        if (_configuration.Follow(runtime.FrameSettings, runtime.Settings) is { } vSync)
        {
            if (vSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        if (RenderBackend is RaylibRenderBackend backend)
        {
            backend.SmoothText = runtime.FrameSettings.QualityLevel != 0;
        }
    }

    protected override void OnFrameDrawn()
    {
        if (_capturePath is { } path)
        {
            _capturePath = null;
            Capture(path);
        }
    }

    public override void CaptureNextFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _capturePath = Path.GetFullPath(pngPath);
    }

    // Raylib paces frames in its end-of-drawing call, unless this frame's render chose to wait here (ApplyFrameRate).
    public override void WaitForNextFrame(TimeSpan frameElapsed)
    {
        if (!_pacesItself || Runtime is not { } runtime)
        {
            return;
        }
        var rest = runtime.FrameSettings.FrameBudget - frameElapsed;
        if (rest > TimeSpan.Zero)
        {
            FramePacer.Wait(runtime, rest, runtime.MainThread.WaitForPost);
        }
    }

    protected override void OnDisposed()
    {
        _closed = true;
        Raylib.CloseWindow();
    }

    /// <summary>Chooses who waits for the next frame: Raylib, or this host while work runs off the main thread.</summary>
    /// <remarks>
    /// Raylib waits inside its end of drawing, just before it reads input, so input is as fresh as it can be; but work
    /// posted meanwhile waits for the next frame. While the engine has exchanges under way on other threads (or posted
    /// work waiting), the host waits itself instead (<see cref="FramePacer"/>): the answers run as they arrive, at the
    /// price of input read before the wait, for as long as that lasts.
    /// </remarks>
    private void ApplyFrameRate(EngineRuntime runtime)
    {
        _pacesItself = runtime.FrameSettings.TargetFrameRate > 0 && FramePacer.WorkUnderWay(runtime);
        ApplyFrameRate(_pacesItself ? 0 : runtime.FrameSettings.TargetFrameRate);
    }

    private void ApplyFrameRate(int frameRate)
    {
        var fps = Math.Max(0, frameRate);
        if (fps != _appliedFrameRate)
        {
            // Raylib reads 0 as no limit.
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }
    }

    private static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            var dpi = pixels / (millimetres / 25.4f);
            // Virtual displays report made-up sizes; keep only a plausible density.
            if (dpi is >= 50f and <= 1000f)
            {
                return dpi;
            }
        }
        return FallbackDpi;
    }

    private static void Capture(string path)
    {
        // Drawing is batched until the frame ends; flush it so the capture holds this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error("The screenshot could not be written to " + path);
            }
            else
            {
                Log.Info("Screenshot written to " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
