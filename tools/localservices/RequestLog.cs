namespace LocalServices;

/// <summary>The requests a host answered, newest last: method, path and status, kept in memory up to a bound.</summary>
/// <remarks>Written from request threads and read from any thread. The oldest entries go first once the bound is reached; query strings and bodies are never kept.</remarks>
public sealed class RequestLog
{
    /// <summary>How many requests are kept unless the host says otherwise.</summary>
    public const int DefaultCapacity = 10_000;

    private readonly Queue<Entry> _entries = new();
    private readonly Lock _lock = new();
    private readonly int _capacity;

    public RequestLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>How many requests were dropped to stay within the bound.</summary>
    public long Dropped { get; private set; }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public IReadOnlyList<Entry> Snapshot()
    {
        lock (_lock)
        {
            return _entries.ToArray();
        }
    }

    /// <summary>The kept entries with this method and path, oldest first.</summary>
    public IReadOnlyList<Entry> Matching(string method, string path) =>
        Snapshot().Where(e => e.Method == method && e.Path == path).ToArray();

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            Dropped = 0;
        }
    }

    /// <summary>Adds an answered request; the host calls it once per request.</summary>
    public void Add(Entry entry)
    {
        lock (_lock)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > _capacity)
            {
                _entries.Dequeue();
                Dropped++;
            }
        }
    }

    /// <summary>One answered request.</summary>
    /// <param name="Method">"GET", "POST", ...</param>
    /// <param name="Path">The path without its query.</param>
    /// <param name="Status">The status the host answered with (a fault's included).</param>
    public readonly record struct Entry(string Method, string Path, int Status);
}
