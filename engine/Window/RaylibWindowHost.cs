using System.Numerics;
using Engine.Logging;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Window;

/// <summary>A resizable Raylib window; owns the loop's input and render stages once attached.</summary>
/// <remarks>
/// The input stage reports the window's size and density as the screen. The render stage draws, and first applies a
/// change of <see cref="Platform.Application.TargetFrameRate"/> or <see cref="Platform.Application.QualityLevel"/>, so
/// it paces and draws the very next frame by it.
/// </remarks>
public sealed class RaylibWindowHost : IWindowHost, IFrameInput, IFrameRenderer
{
    private const float FallbackDpi = 96f;
    private static readonly Color s_background = new(24, 28, 38, 255);
    private static readonly Color s_panel = new(0, 0, 0, 170);
    private const int FontSize = 32;
    private readonly DiagnosticsOverlay? _overlay;
    private readonly string? _fontPath;
    private readonly HashSet<int> _codepoints = [];
    private byte[]? _fontData;
    private Font _font;
    private bool _fontLoaded;
    private bool _glyphsMissing;
    private EngineRuntime? _runtime;
    private string? _capturePath;
    private int _appliedFrameRate;
    private int _appliedQuality = -1;
    private bool _screenReported;
    private bool _disposed;

    public RaylibWindowHost(string title, int width, int height, int targetFrameRate, DiagnosticsOverlay? overlay, string? fontPath = null)
    {
        _overlay = overlay;
        _fontPath = fontPath is not null && File.Exists(fontPath) ? fontPath : null;
        if (fontPath is not null && _fontPath is null)
        {
            Log.Warning($"The window font {fontPath} is missing; text falls back to the built-in bitmap font, which shows Chinese as '?'.");
        }
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        ApplyFrameRate(targetFrameRate);
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public bool HasScreen => true;

    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (ReferenceEquals(_runtime, runtime))
        {
            return;
        }
        if (_runtime is not null)
        {
            throw new InvalidOperationException("This window is attached to another engine run; make a new window for this one.");
        }
        runtime.Loop.Input = this;
        runtime.Loop.Renderer = this;
        _runtime = runtime;
        ReadInput();
    }

    /// <summary>Reports the window's drawing area as the screen.</summary>
    public void ReadInput()
    {
        if (_runtime is null)
        {
            return;
        }
        var screen = _runtime.Screen;
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        if (width != screen.Width || height != screen.Height || !_screenReported)
        {
            screen.Resize(width, height, MonitorDpi());
            _screenReported = true;
        }
    }

    /// <summary>Draws the frame.</summary>
    public void RenderFrame()
    {
        if (_runtime is not null)
        {
            ApplyFrameRate(_runtime.FrameSettings.TargetFrameRate);
        }
        Draw();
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
        RefreshFont();
        ApplyQuality();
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
        DrawText($"frame {time.FrameCount}   {time.UnscaledDeltaTime * 1000:0.0} ms   {Raylib.GetFPS()} fps", 16, 12, 20, Color.RayWhite);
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
            DrawText(text.Replace('\n', ' '), 16, y, 16, colour);
            y += lineHeight;
        }
    }

    private void DrawText(string text, int x, int y, int size, Color colour)
    {
        if (_fontPath is null)
        {
            Raylib.DrawText(text, x, y, size, colour);
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            if (_codepoints.Add(rune.Value))
            {
                _glyphsMissing = true;
            }
        }
        if (_fontLoaded)
        {
            Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, 0, colour);
        }
    }

    /// <summary>Loads the font with every glyph seen so far; runs between frames, when a new character appeared.</summary>
    private void RefreshFont()
    {
        if (_fontPath is null || (_fontLoaded && !_glyphsMissing))
        {
            return;
        }
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
        }
        var codepoints = _codepoints.ToArray();
        // Loaded from memory as TrueType so a font collection (.ttc) is read too; its first face is used.
        _fontData ??= File.ReadAllBytes(_fontPath);
        _font = Raylib.LoadFontFromMemory(".ttf", _fontData, FontSize, codepoints, codepoints.Length);
        _appliedQuality = -1;
        _fontLoaded = true;
        _glyphsMissing = false;
    }

    /// <summary>Low quality draws text unfiltered; higher levels smooth it.</summary>
    private void ApplyQuality()
    {
        var quality = _runtime?.FrameSettings.QualityLevel ?? Platform.FrameSettings.QualityLevelNames.Count - 1;
        if (quality == _appliedQuality)
        {
            return;
        }
        _appliedQuality = quality;
        if (_fontLoaded)
        {
            Raylib.SetTextureFilter(_font.Texture, quality == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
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
            if (ReferenceEquals(_runtime.Loop.Input, this))
            {
                _runtime.Loop.Input = null;
            }
            if (ReferenceEquals(_runtime.Loop.Renderer, this))
            {
                _runtime.Loop.Renderer = null;
            }
        }
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
        }
        Raylib.CloseWindow();
    }
}
