using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tasks;

/// <summary>Awaitables tied to the engine's frame loop.</summary>
/// <remarks>
/// Frame waits, delays and wait-untils are registered and completed on the main thread; code awaiting them
/// from the main thread resumes there, in the loop's task stage (end-of-frame waits in the end-of-frame stage).
/// </remarks>
public static class EngineTasks
{
    /// <summary>Completes in the task stage of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        RequireMain().Waiters.NextFrame(cancellationToken);

    /// <summary>Completes in the end-of-frame stage (the last stage) of the current frame, or of the next one if it has passed.</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default) =>
        RequireMain().Waiters.EndOfFrame(cancellationToken);

    /// <summary>Completes once <paramref name="delay"/> of scaled game time has passed; stands still while the time scale is 0.</summary>
    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Delay(delay, ignoreTimeScale: false, cancellationToken);

    /// <summary>Completes once <paramref name="delay"/> of scaled or (with <paramref name="ignoreTimeScale"/>) real time has passed, checked once per frame.</summary>
    /// <remarks>
    /// Cancelling <paramref name="cancellationToken"/> (a behaviour's destroy token, say) cancels the delay at once: awaiting
    /// code gets an <see cref="OperationCanceledException"/> in the next task stage, and the wait holds nothing further.
    /// </remarks>
    public static Task Delay(TimeSpan delay, bool ignoreTimeScale, CancellationToken cancellationToken = default)
    {
        var runtime = RequireMain();
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }
        var now = ignoreTimeScale ? runtime.Time.UnscaledTime : runtime.Time.Time;
        return runtime.Waiters.Delay(now + Math.Max(0, delay.TotalSeconds), ignoreTimeScale, cancellationToken);
    }

    /// <summary>Completes when <paramref name="predicate"/> holds: at once if it already does, else at the first frame where it does.</summary>
    /// <remarks>Cancelling <paramref name="cancellationToken"/> cancels the wait at once, as for <see cref="Delay(TimeSpan, bool, CancellationToken)"/>.</remarks>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var runtime = RequireMain();
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }
        if (predicate())
        {
            return Task.CompletedTask;
        }
        return runtime.Waiters.WaitUntil(predicate, cancellationToken);
    }

    /// <summary>Continues on a pool thread.</summary>
    public static ThreadPoolSwitch SwitchToThreadPool() => default;

    /// <summary>Continues on the main thread, in its next task stage (at once when already there).</summary>
    public static MainThreadSwitch SwitchToMainThread() => new(EngineRuntime.Require().MainThread);

    /// <summary>Continues on the main thread at its next drain, also when already there: never inside the awaiting call, and without waiting for a frame.</summary>
    /// <remarks>The next drain is the task stage or end of frame under way, or the host's wait between frames (<see cref="EngineLoop.RunPosted"/>).</remarks>
    internal static MainThreadSwitch PostToMainThread() => new(EngineRuntime.Require().MainThread, always: true);

    /// <summary>Completes when every task has completed, or fails as soon as the first one fails.</summary>
    /// <remarks>Unlike <see cref="Task.WhenAll(IEnumerable{Task})"/>, a failure does not wait for the others, which are neither cancelled nor awaited further.</remarks>
    public static Task WhenAll(IEnumerable<Task> tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var list = tasks.ToArray();
        if (list.Length == 0)
        {
            return Task.CompletedTask;
        }
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var remaining = list.Length;
        foreach (var task in list)
        {
            task.ContinueWith(t =>
            {
                if (t.IsFaulted)
                {
                    source.TrySetException(t.Exception!.InnerExceptions);
                }
                else if (t.IsCanceled)
                {
                    source.TrySetCanceled();
                }
                else if (Interlocked.Decrement(ref remaining) == 0)
                {
                    source.TrySetResult();
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return source.Task;
    }

    /// <summary>Runs a task without awaiting it; a failure is logged, never thrown.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogIfFaulted(task);
            return;
        }
        task.ContinueWith(LogIfFaulted, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogIfFaulted(Task task)
    {
        if (task.IsFaulted)
        {
            var exception = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            Log.Exception(exception, "Unhandled exception in a fire-and-forget task");
        }
    }

    private static EngineRuntime RequireMain()
    {
        var runtime = EngineRuntime.Require();
        if (!runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException("Frame waits are only registered on the main thread; await EngineTasks.SwitchToMainThread() first.");
        }
        return runtime;
    }

    /// <summary>Awaitable that moves the continuation to a pool thread.</summary>
    public readonly struct ThreadPoolSwitch : ICriticalNotifyCompletion
    {
        public ThreadPoolSwitch GetAwaiter() => this;

        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) =>
            ThreadPool.QueueUserWorkItem(static c => ((Action)c!)(), continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static c => ((Action)c!)(), continuation);
    }

    /// <summary>Awaitable that moves the continuation to the main thread.</summary>
    public readonly struct MainThreadSwitch : ICriticalNotifyCompletion
    {
        private readonly MainThreadContext _context;
        private readonly bool _always;

        internal MainThreadSwitch(MainThreadContext context, bool always = false)
        {
            _context = context;
            _always = always;
        }

        public MainThreadSwitch GetAwaiter() => this;

        public bool IsCompleted => !_always && _context.IsMainThread;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => _context.Post(static c => ((Action)c!)(), continuation);

        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}
