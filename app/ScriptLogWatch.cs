using Engine.Logging;

namespace Player;

/// <summary>Keeps the log lines a script's <c>wait-log</c> steps may still look at; written from any thread.</summary>
/// <remarks>
/// Lines are numbered as they arrive. The runner says from which number on it still needs lines
/// (<see cref="Forget"/>), so the watch holds only the lines since the previous step started. The script's own step
/// lines are not kept: a step must never find itself.
/// </remarks>
internal sealed class ScriptLogWatch : ILogSink
{
    private const string OwnPrefix = "Script: step ";
    private readonly List<string> _lines = [];
    private readonly Lock _lock = new();
    private long _first;

    /// <summary>The number the next line will get.</summary>
    public long Position
    {
        get
        {
            lock (_lock)
            {
                return _first + _lines.Count;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Message.StartsWith(OwnPrefix, StringComparison.Ordinal))
        {
            return;
        }
        lock (_lock)
        {
            _lines.Add(entry.Message);
        }
    }

    /// <summary>Drops the lines numbered below <paramref name="position"/>.</summary>
    public void Forget(long position)
    {
        lock (_lock)
        {
            var drop = (int)Math.Clamp(position - _first, 0, _lines.Count);
            _lines.RemoveRange(0, drop);
            _first += drop;
        }
    }

    /// <summary>Whether a line numbered <paramref name="from"/> or later contains <paramref name="text"/>; <paramref name="scanned"/> carries where the last look stopped, so each line is read once.</summary>
    public bool Contains(string text, long from, ref long scanned)
    {
        lock (_lock)
        {
            var start = Math.Max(Math.Max(from, scanned), _first);
            var end = _first + _lines.Count;
            for (var n = start; n < end; n++)
            {
                if (_lines[(int)(n - _first)].Contains(text, StringComparison.Ordinal))
                {
                    scanned = n;
                    return true;
                }
            }
            scanned = end;
            return false;
        }
    }
}
