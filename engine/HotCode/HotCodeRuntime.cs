using System.Reflection;

namespace Engine.HotCode;

/// <summary>Hot code of an engine run: load attempts, and the live set of the attempt that was committed.</summary>
/// <remarks>
/// Owned by the <see cref="Loop.EngineRuntime"/> (<see cref="Loop.EngineRuntime.HotCode"/>); disposing the run
/// discards every attempt. Thread-safe. Hot-update assemblies stay loaded while their attempt is live.
/// </remarks>
public sealed class HotCodeRuntime : IDisposable
{
    private readonly object _lock = new();
    private readonly List<HotCodeAttempt> _open = [];
    private HotCodeAttempt? _live;
    private int _nextId;

    /// <summary>The assemblies of the committed attempt, in record order; empty before a commit.</summary>
    public IReadOnlyList<Assembly> LiveAssemblies
    {
        get
        {
            lock (_lock)
            {
                return _live?.Assemblies ?? [];
            }
        }
    }

    /// <summary>The supplementary metadata of the committed attempt, in record order.</summary>
    public IReadOnlyList<SupplementaryMetadata> LiveMetadata
    {
        get
        {
            lock (_lock)
            {
                return _live?.Metadata ?? [];
            }
        }
    }

    /// <summary>Starts a load attempt with a fresh collectible context.</summary>
    public HotCodeAttempt BeginAttempt()
    {
        lock (_lock)
        {
            var attempt = new HotCodeAttempt(this, ++_nextId);
            _open.Add(attempt);
            return attempt;
        }
    }

    /// <summary>Makes the attempt live; an earlier live attempt is discarded.</summary>
    /// <exception cref="InvalidOperationException">The attempt is not this runtime's or was discarded.</exception>
    public void Commit(HotCodeAttempt attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        HotCodeAttempt? previous;
        lock (_lock)
        {
            if (attempt.IsDiscarded || !_open.Contains(attempt))
            {
                throw new InvalidOperationException("Only an open attempt of this runtime can be committed.");
            }
            previous = ReferenceEquals(_live, attempt) ? null : _live;
            _live = attempt;
        }
        previous?.Discard();
    }

    /// <summary>Discards every attempt; idempotent.</summary>
    public void Dispose()
    {
        HotCodeAttempt[] all;
        lock (_lock)
        {
            all = _open.ToArray();
        }
        foreach (var attempt in all)
        {
            attempt.Discard();
        }
    }

    internal void Forget(HotCodeAttempt attempt)
    {
        lock (_lock)
        {
            _open.Remove(attempt);
            if (ReferenceEquals(_live, attempt))
            {
                _live = null;
            }
        }
    }
}
