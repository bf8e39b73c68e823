using Engine.Logging;

namespace Player;

/// <summary>Notices the launcher's "Start-up finished" line, the one sign that start-up reached the hand-over, and its "Start-up stopped: …" line, which names why it did not.</summary>
internal sealed class StartupWatch : ILogSink
{
    private const string StoppedPrefix = "Start-up stopped: ";
    private volatile bool _finished;
    private volatile string? _stoppedBecause;

    public bool Finished => _finished;

    /// <summary>The cause of the last "Start-up stopped" line, or null when start-up logged none.</summary>
    public string? StoppedBecause => _stoppedBecause;

    public void Write(in LogEntry entry)
    {
        if (_finished)
        {
            return;
        }
        if (entry.Level == LogLevel.Info && entry.Message.StartsWith("Start-up finished", StringComparison.Ordinal))
        {
            _finished = true;
        }
        else if (entry.Level == LogLevel.Error && entry.Message.StartsWith(StoppedPrefix, StringComparison.Ordinal))
        {
            _stoppedBecause = entry.Message[StoppedPrefix.Length..];
        }
    }
}
