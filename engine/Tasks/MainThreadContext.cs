using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Tasks;

/// <summary>The main thread's synchronization context, drained by the loop's task stage.</summary>
/// <remarks>
/// <see cref="Post"/> is always asynchronous and keeps order: a callback never runs inside the call that posted it,
/// and callbacks run in the order they were posted. A callback that throws is logged and the next one runs.
/// A post also wakes the window host's wait between frames (<see cref="WaitForPost"/>), which then runs the callback
/// at once (<see cref="Loop.EngineLoop.RunPosted"/>) instead of leaving it to the next frame.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    // Set by every post, cleared when a drain begins: work may be waiting that no drain has taken yet.
    private readonly ManualResetEventSlim _posted = new(initialState: false);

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
        _posted.Set();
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

    /// <summary>Blocks the calling thread (the main thread, between frames) until a callback is posted or <paramref name="timeout"/> has passed.</summary>
    /// <returns>True when work was posted since the last drain began (it may be waiting already); false after the time-out.</returns>
    internal bool WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);

    /// <summary>Runs the callbacks queued before this call; those they post wait for the next drain.</summary>
    internal void Drain()
    {
        // Cleared before the count is read: a post after this point sets it again, so no callback is left unseen.
        _posted.Reset();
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
