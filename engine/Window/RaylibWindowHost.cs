using Engine.Logging;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Window;

/// <summary>A resizable Raylib window; draws each frame in the render stage.</summary>
public sealed class RaylibWindowHost : IWindowHost
{
    private static readonly Color s_background = new(24, 28, 38, 255);
    private static readonly Color s_panel = new(0, 0, 0, 170);
    private readonly DiagnosticsOverlay? _overlay;
    private EngineRuntime? _runtime;
    private string? _capturePath;
    private bool _disposed;

    public RaylibWindowHost(string title, int width, int height, int targetFrameRate, DiagnosticsOverlay? overlay)
    {
        _overlay = overlay;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        Raylib.SetTargetFPS(targetFrameRate);
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public bool HasScreen => true;

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Render += Draw;
    }

    public void CaptureNextFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _capturePath = Path.GetFullPath(pngPath);
    }

    // Raylib paces frames in its end-of-drawing call.
    public void WaitForNextFrame(TimeSpan frameElapsed)
    {
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_background);
        DrawOverlay();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            Capture(path);
        }
        Raylib.EndDrawing();
    }

    private void DrawOverlay()
    {
        if (_overlay is not { Visible: true } || _runtime is null)
        {
            return;
        }
        var time = _runtime.Time;
        var lines = _overlay.RecentLog.Snapshot();
        var width = Raylib.GetScreenWidth();
        const int lineHeight = 18;
        var height = 34 + lines.Length * lineHeight;
        Raylib.DrawRectangle(8, 8, width - 16, height, s_panel);
        Raylib.DrawText($"frame {time.FrameCount}   {time.UnscaledDeltaTime * 1000:0.0} ms   {Raylib.GetFPS()} fps", 16, 14, 18, Color.RayWhite);
        var y = 38;
        foreach (var entry in lines)
        {
            var colour = entry.Level switch
            {
                LogLevel.Error => new Color(255, 110, 110, 255),
                LogLevel.Warning => new Color(255, 210, 100, 255),
                _ => Color.LightGray,
            };
            var text = entry.Message.Length > 140 ? entry.Message[..140] + "..." : entry.Message;
            Raylib.DrawText(text.Replace('\n', ' '), 16, y, 14, colour);
            y += lineHeight;
        }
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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_runtime is not null)
        {
            _runtime.Loop.Render -= Draw;
        }
        Raylib.CloseWindow();
    }
}
