using Engine.Logging;

namespace Engine.Window;

/// <summary>The small diagnostics panel a window draws over the game: frame time and the last log lines.</summary>
public sealed class DiagnosticsOverlay
{
    public DiagnosticsOverlay(RecentLogSink recentLog)
    {
        RecentLog = recentLog ?? throw new ArgumentNullException(nameof(recentLog));
    }

    public RecentLogSink RecentLog { get; }

    /// <summary>Shown when true.</summary>
    public bool Visible { get; set; } = true;
}
