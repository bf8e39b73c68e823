namespace Engine.Tasks;

/// <summary>Counts the exchanges the engine runs off the main thread that have not finished yet.</summary>
/// <remarks>
/// A stepped loop with a fake clock reads it to hold its clock while real I/O is under way, so a timer on that clock
/// never races an answer that is merely slow. Thread-safe.
/// </remarks>
public sealed class BackgroundWork
{
    private int _inFlight;

    /// <summary>Exchanges started and not yet ended.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Counts one exchange until the returned scope is disposed.</summary>
    public Scope Begin()
    {
        Interlocked.Increment(ref _inFlight);
        return new Scope(this);
    }

    /// <summary>Ends the exchange <see cref="Begin"/> counted; disposing it twice counts once.</summary>
    public sealed class Scope : IDisposable
    {
        private BackgroundWork? _owner;

        internal Scope(BackgroundWork owner) => _owner = owner;

        public void Dispose()
        {
            var owner = Interlocked.Exchange(ref _owner, null);
            if (owner is not null)
            {
                Interlocked.Decrement(ref owner._inFlight);
            }
        }
    }
}
