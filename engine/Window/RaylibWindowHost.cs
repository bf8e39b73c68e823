using System.Numerics;
using Engine.Logging;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Window;

/// <summary>A resizable Raylib window; draws each frame in the render stage.</summary>
public sealed class RaylibWindowHost : IWindowHost
{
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
        RefreshFont();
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
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontLoaded = true;
        _glyphsMissing = false;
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
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
        }
        Raylib.CloseWindow();
    }
}
