using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Tasks;

/// <summary>The main thread's synchronization context, drained by the loop's task stage.</summary>
/// <remarks>
/// <see cref="Post"/> is always asynchronous and keeps order: a callback never runs inside the call that posted it,
/// and callbacks run in the order they were posted. A callback that throws is logged and the next one runs.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Number of callbacks waiting.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!IsMainThread)
        {
            throw new NotSupportedException("Send from another thread would block it on the main loop; use Post and await a completion source instead.");
        }
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued before this call; those they post wait for the next drain.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Unhandled exception in a main-thread continuation");
            }
        }
    }
}
