using Engine.Logging;

namespace Player;

/// <summary>Notices the launcher's "Start-up finished" line, the one sign that start-up reached the hand-over.</summary>
internal sealed class StartupWatch : ILogSink
{
    private volatile bool _finished;

    public bool Finished => _finished;

    public void Write(in LogEntry entry)
    {
        if (!_finished && entry.Level == LogLevel.Info && entry.Message.StartsWith("Start-up finished", StringComparison.Ordinal))
        {
            _finished = true;
        }
    }
}
