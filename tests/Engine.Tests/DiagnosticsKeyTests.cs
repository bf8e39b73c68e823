/*
 * Drives the overlay's log toggle through the input path: a headless host takes a scripted input
 * backend, the engine steps, and the width of the recorded panel tells whether the log lines are
 * shown.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Render;
using Engine.Window;

namespace Engine.Tests;

public sealed class DiagnosticsKeyTests
{
    [Theory]
    [InlineData(0, 340f)]
    [InlineData(1, 1264f)]
    [InlineData(2, 340f)]
    public void ReadInput_DiagnosticsKeyPresses_ShowTheLogLinesOnlyWhenAskedFor(int presses, float width)
    {
        using var engine = new TestSupport.TestEngine();
        engine.Runtime.UserInterface.Fonts.DefaultFontPath = UIFixture.FontPath;
        var recent = new RecentLogSink();
        recent.Write(new LogEntry(LogLevel.Info, "a line", DateTimeOffset.UnixEpoch, 1));
        var input = new DiagnosticsKeyInput(presses);
        using var host = new HeadlessWindowHost(0, _ => false, new DiagnosticsOverlay(recent), input);
        host.Attach(engine.Runtime);

        // One step more than there are presses, so the last frame reads no press: with 2 presses
        // the third frame draws the panel narrow again.
        engine.Step(presses + 1);

        var panel = host.Recording.Commands.Single(c => c.Kind == RenderCommandKind.Rectangle).Rect;
        Assert.Equal(width, panel.Width);
    }

    /// <summary>Presses the diagnostics key in each of the first frames, then nothing.</summary>
    private sealed class DiagnosticsKeyInput(int presses) : IInputBackend
    {
        private int _read;

        /// <summary>
        /// Counts reads and ignores the frame number, so with 2 presses reads 0 and 1 toggle and
        /// read 2 does not.
        /// </summary>
        public InputFrame Read(int frame) => new(Vec2.Zero, false, ToggleDiagnostics: _read++ < presses);
    }
}
