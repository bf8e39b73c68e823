namespace LocalServices;

/// <summary>The per-path fault switches of a host; thread-safe.</summary>
/// <remarks>Paths match exactly, ignoring case as the routes do. The admin paths ("/admin/...") are never faulted.</remarks>
public sealed class FaultSwitches
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _faults = new(StringComparer.OrdinalIgnoreCase);
    private int _expectedShortAnswers;

    /// <summary>Sets the fault of <paramref name="path"/>, replacing any earlier one.</summary>
    /// <exception cref="ArgumentException">The path does not start with "/", is an admin path, or the fault is not valid.</exception>
    public void Set(string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        CheckPath(path);
        fault.Validate();
        lock (_lock)
        {
            _faults[path] = new Entry(fault, fault.Times);
        }
    }

    /// <summary>Switches the fault of <paramref name="path"/> off; true when there was one.</summary>
    public bool Clear(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_lock)
        {
            return _faults.Remove(path);
        }
    }

    public void ClearAll()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    /// <summary>The fault to apply to one request of <paramref name="path"/>, counting it against the fault's limit.</summary>
    internal Fault? Take(string path)
    {
        lock (_lock)
        {
            if (!_faults.TryGetValue(path, out var entry))
            {
                return null;
            }
            if (entry.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    _faults.Remove(path);
                }
                else
                {
                    _faults[path] = entry with { Remaining = remaining - 1 };
                }
            }
            return entry.Fault;
        }
    }

    /// <summary>Notes that a truncated answer was sent on purpose, so the server's one complaint about it is not logged.</summary>
    internal void ExpectShortAnswer() => Interlocked.Increment(ref _expectedShortAnswers);

    /// <summary>True, once per truncated answer sent on purpose.</summary>
    internal bool TakeExpectedShortAnswer()
    {
        while (true)
        {
            var count = Volatile.Read(ref _expectedShortAnswers);
            if (count == 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _expectedShortAnswers, count - 1, count) == count)
            {
                return true;
            }
        }
    }

    internal static bool IsAdminPath(string path) =>
        path.Equals("/admin", StringComparison.OrdinalIgnoreCase) || path.StartsWith("/admin/", StringComparison.OrdinalIgnoreCase);

    private static void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.StartsWith('/'))
        {
            throw new ArgumentException($"A fault path starts with '/': '{path}'.");
        }
        if (IsAdminPath(path))
        {
            throw new ArgumentException($"The admin paths cannot be faulted: '{path}'.");
        }
    }

    private readonly record struct Entry(Fault Fault, int? Remaining);
}
