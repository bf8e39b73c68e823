using Engine.Logging;
using Engine.Render;
using Engine.Window;

namespace Engine.Tests;

public sealed class DiagnosticsOverlayTests
{
    [Theory]
    [InlineData(true, 1264f, 70f, 3)]
    [InlineData(false, 340f, 34f, 1)]
    public void Draw_WithOrWithoutTheLogLines_CoversOnlyWhatItShows(bool showLog, float width, float height, int texts)
    {
        using var engine = new TestSupport.TestEngine();
        engine.Runtime.UserInterface.Fonts.DefaultFontPath = UIFixture.FontPath;
        var recent = new RecentLogSink();
        recent.Write(new LogEntry(LogLevel.Info, "first", DateTimeOffset.UnixEpoch, 1));
        recent.Write(new LogEntry(LogLevel.Warning, "second", DateTimeOffset.UnixEpoch, 1));
        using var host = new HeadlessWindowHost(0, new DiagnosticsOverlay(recent) { ShowLog = showLog });
        host.Attach(engine.Runtime);

        engine.Step();
        engine.Step(TimeSpan.FromSeconds(0.02));

        var commands = host.Recording.Commands;
        Assert.Equal(new RenderRect(8f, 8f, width, height), commands.Single(c => c.Kind == RenderCommandKind.Rectangle).Rect);
        var drawn = commands.Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text!).ToArray();
        Assert.Equal(texts, drawn.Length);
        // The frame line is formatted into a buffer the overlay keeps; the recording holds this frame's characters.
        Assert.Equal("frame 2   20.0 ms   50 fps", drawn[0]);
    }
}
