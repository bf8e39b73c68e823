using System.Globalization;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Render;
using Engine.Time;

namespace Engine.Window;

/// <summary>The small diagnostics panel a window draws over the game: frame time, and on request the last log lines.</summary>
/// <remarks>Drawn through the frame's render back end after the pipeline, so it lies on top of every canvas.</remarks>
public sealed class DiagnosticsOverlay
{
    private const int LineHeight = 18;
    private const int CompactWidth = 340;
    private static readonly Colour s_panel = new(0f, 0f, 0f, 170f / 255f);
    private static readonly Colour s_text = new(245f / 255f, 245f / 255f, 245f / 255f);
    private static readonly Colour s_info = new(200f / 255f, 200f / 255f, 200f / 255f);
    private static readonly Colour s_warning = new(1f, 210f / 255f, 100f / 255f);
    private static readonly Colour s_error = new(1f, 110f / 255f, 110f / 255f);

    // The frame line changes every frame; it is formatted into this buffer rather than into a new string.
    private readonly char[] _header = new char[96];

    public DiagnosticsOverlay(RecentLogSink recentLog)
    {
        RecentLog = recentLog ?? throw new ArgumentNullException(nameof(recentLog));
    }

    public RecentLogSink RecentLog { get; }

    /// <summary>Shown when true.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the last log lines are shown under the frame line; off (the default), only the small frame line is drawn.</summary>
    /// <remarks>The lines cover the top third of the screen, dialogs included, so they are shown only when asked for (a window toggles them with F3).</remarks>
    public bool ShowLog { get; set; }

    /// <summary>Draws the panel at the top of a screen <paramref name="screenWidth"/> pixels wide; text needs a font.</summary>
    public void Draw(IRenderBackend backend, FontFace? font, TimeState time, int screenWidth)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(time);
        var lines = ShowLog ? RecentLog.Snapshot() : [];
        var width = ShowLog ? screenWidth - 16 : Math.Min(CompactWidth, screenWidth - 16);
        backend.FillRectangle(new RenderRect(8, 8, width, 34 + (lines.Length * LineHeight)), s_panel);
        if (font is null)
        {
            return;
        }
        var milliseconds = time.UnscaledDeltaTime * 1000f;
        var fps = time.UnscaledDeltaTime > 0f ? (int)MathF.Round(1f / time.UnscaledDeltaTime) : 0;
        // "frame N   X.X ms   N fps", each number formatted by its own type (a generic formatter boxes before it is optimised).
        var line = _header.AsSpan();
        var n = Put(line, "frame ");
        time.FrameCount.TryFormat(line[n..], out var written, default, CultureInfo.InvariantCulture);
        n += written;
        n += Put(line[n..], "   ");
        milliseconds.TryFormat(line[n..], out written, "0.0", CultureInfo.InvariantCulture);
        n += written;
        n += Put(line[n..], " ms   ");
        fps.TryFormat(line[n..], out written, default, CultureInfo.InvariantCulture);
        n += written;
        n += Put(line[n..], " fps");
        backend.DrawText(font, line[..n], 16, 12, 20, s_text);
        var y = 38;
        foreach (var entry in lines)
        {
            var colour = entry.Level switch
            {
                LogLevel.Error => s_error,
                LogLevel.Warning => s_warning,
                _ => s_info,
            };
            var text = (entry.Message.Length > 140 ? entry.Message[..140] + "..." : entry.Message).Replace('\n', ' ');
            backend.DrawText(font, text, 0, text.Length, 16, y, 16, colour);
            y += LineHeight;
        }
    }

    private static int Put(Span<char> line, string text)
    {
        text.CopyTo(line);
        return text.Length;
    }
}
