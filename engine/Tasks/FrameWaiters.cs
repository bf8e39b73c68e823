namespace Engine.Tasks;

/// <summary>The loop's pending frame waits, delays and wait-untils; main thread only.</summary>
/// <remarks>
/// A wait given a cancellation token registers on it; the registration is removed as soon as the wait ends, so a
/// long-lived token does not keep finished waits (and what their continuations hold) alive.
/// </remarks>
internal sealed class FrameWaiters
{
    private readonly List<Wait> _nextFrame = [];
    // Next-frame waits made before this frame began; waits made during the frame wait for the next one.
    private readonly List<Wait> _dueNextFrame = [];
    private readonly List<Wait> _endOfFrame = [];
    private readonly List<Timed> _delays = [];
    private readonly List<Until> _untils = [];

    internal Task NextFrame(CancellationToken cancellationToken) => Add(_nextFrame, cancellationToken);

    internal Task EndOfFrame(CancellationToken cancellationToken) => Add(_endOfFrame, cancellationToken);

    internal Task Delay(double deadline, bool unscaled, CancellationToken cancellationToken)
    {
        var wait = new Wait(cancellationToken);
        _delays.Add(new Timed(wait, deadline, unscaled));
        return wait.Task;
    }

    internal Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken)
    {
        var wait = new Wait(cancellationToken);
        _untils.Add(new Until(wait, predicate));
        return wait.Task;
    }

    /// <summary>Marks the next-frame waits made so far as due in this frame; runs at the start of a frame.</summary>
    internal void BeginFrame()
    {
        _dueNextFrame.AddRange(_nextFrame);
        _nextFrame.Clear();
    }

    /// <summary>Completes the frame waits registered before this frame, the due delays and the met conditions.</summary>
    internal void ResolveFrame(double time, double unscaledTime)
    {
        CompleteAll(_dueNextFrame);
        for (var i = _delays.Count - 1; i >= 0; i--)
        {
            var delay = _delays[i];
            if (delay.Wait.Task.IsCompleted)
            {
                _delays.RemoveAt(i);
                delay.Wait.Release();
            }
            else if ((delay.Unscaled ? unscaledTime : time) >= delay.Deadline)
            {
                _delays.RemoveAt(i);
                delay.Wait.Complete();
            }
        }
        for (var i = 0; i < _untils.Count; i++)
        {
            var until = _untils[i];
            if (until.Wait.Task.IsCompleted)
            {
                _untils.RemoveAt(i--);
                until.Wait.Release();
                continue;
            }
            bool met;
            try
            {
                met = until.Predicate();
            }
            catch (Exception exception)
            {
                _untils.RemoveAt(i--);
                until.Wait.Fail(exception);
                continue;
            }
            if (met)
            {
                _untils.RemoveAt(i--);
                until.Wait.Complete();
            }
        }
    }

    internal void ResolveEndOfFrame() => CompleteAll(_endOfFrame);

    internal void CancelAll()
    {
        foreach (var wait in _nextFrame.Concat(_dueNextFrame).Concat(_endOfFrame).Concat(_delays.Select(d => d.Wait)).Concat(_untils.Select(u => u.Wait)))
        {
            wait.Cancel();
        }
        _nextFrame.Clear();
        _dueNextFrame.Clear();
        _endOfFrame.Clear();
        _delays.Clear();
        _untils.Clear();
    }

    private static Task Add(List<Wait> list, CancellationToken cancellationToken)
    {
        var wait = new Wait(cancellationToken);
        list.Add(wait);
        return wait.Task;
    }

    private static void CompleteAll(List<Wait> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        var due = list.ToArray();
        list.Clear();
        foreach (var wait in due)
        {
            wait.Complete();
        }
    }

    /// <summary>One pending wait and its registration on the caller's token.</summary>
    private sealed class Wait
    {
        private readonly TaskCompletionSource _source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private CancellationTokenRegistration _registration;

        internal Wait(CancellationToken cancellationToken)
        {
            if (cancellationToken.CanBeCanceled)
            {
                // The token travels with the cancellation, so callers can tell their own cancel from another.
                _registration = cancellationToken.Register(static (s, t) => ((TaskCompletionSource)s!).TrySetCanceled(t), _source);
            }
        }

        internal Task Task => _source.Task;

        internal void Complete()
        {
            _source.TrySetResult();
            Release();
        }

        internal void Fail(Exception exception)
        {
            _source.TrySetException(exception);
            Release();
        }

        internal void Cancel()
        {
            _source.TrySetCanceled();
            Release();
        }

        // Unregister, not Dispose: Dispose would block the main thread while a cancel callback runs on another thread.
        internal void Release() => _registration.Unregister();
    }

    private readonly record struct Timed(Wait Wait, double Deadline, bool Unscaled);

    private readonly record struct Until(Wait Wait, Func<bool> Predicate);
}
