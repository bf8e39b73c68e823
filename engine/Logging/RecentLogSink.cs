namespace Engine.Logging;

/// <summary>Keeps the last few log lines for on-screen diagnostics.</summary>
public sealed class RecentLogSink : ILogSink
{
    private readonly Queue<LogEntry> _entries = new();
    private readonly int _capacity;

    public RecentLogSink(int capacity = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > _capacity)
            {
                _entries.Dequeue();
            }
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public LogEntry[] Snapshot()
    {
        lock (_entries)
        {
            return _entries.ToArray();
        }
    }
}
