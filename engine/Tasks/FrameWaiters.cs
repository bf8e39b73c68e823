namespace Engine.Tasks;

/// <summary>The loop's pending frame waits, delays and wait-untils; main thread only.</summary>
internal sealed class FrameWaiters
{
    private readonly List<TaskCompletionSource> _nextFrame = [];
    private readonly List<TaskCompletionSource> _endOfFrame = [];
    private readonly List<Timed> _delays = [];
    private readonly List<Until> _untils = [];

    internal Task NextFrame(CancellationToken cancellationToken) => Add(_nextFrame, cancellationToken);

    internal Task EndOfFrame(CancellationToken cancellationToken) => Add(_endOfFrame, cancellationToken);

    internal Task Delay(double deadline, bool unscaled, CancellationToken cancellationToken)
    {
        var source = NewSource(cancellationToken);
        _delays.Add(new Timed(source, deadline, unscaled));
        return source.Task;
    }

    internal Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken)
    {
        var source = NewSource(cancellationToken);
        _untils.Add(new Until(source, predicate));
        return source.Task;
    }

    /// <summary>Completes the frame waits registered before this frame, the due delays and the met conditions.</summary>
    internal void ResolveFrame(double time, double unscaledTime)
    {
        CompleteAll(_nextFrame);
        for (var i = _delays.Count - 1; i >= 0; i--)
        {
            var delay = _delays[i];
            if (delay.Source.Task.IsCompleted)
            {
                _delays.RemoveAt(i);
            }
            else if ((delay.Unscaled ? unscaledTime : time) >= delay.Deadline)
            {
                _delays.RemoveAt(i);
                delay.Source.TrySetResult();
            }
        }
        for (var i = 0; i < _untils.Count; i++)
        {
            var until = _untils[i];
            if (until.Source.Task.IsCompleted)
            {
                _untils.RemoveAt(i--);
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
                until.Source.TrySetException(exception);
                continue;
            }
            if (met)
            {
                _untils.RemoveAt(i--);
                until.Source.TrySetResult();
            }
        }
    }

    internal void ResolveEndOfFrame() => CompleteAll(_endOfFrame);

    internal void CancelAll()
    {
        foreach (var s in _nextFrame.Concat(_endOfFrame).Concat(_delays.Select(d => d.Source)).Concat(_untils.Select(u => u.Source)))
        {
            s.TrySetCanceled();
        }
        _nextFrame.Clear();
        _endOfFrame.Clear();
        _delays.Clear();
        _untils.Clear();
    }

    private static Task Add(List<TaskCompletionSource> list, CancellationToken cancellationToken)
    {
        var source = NewSource(cancellationToken);
        list.Add(source);
        return source.Task;
    }

    private static TaskCompletionSource NewSource(CancellationToken cancellationToken)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (cancellationToken.CanBeCanceled)
        {
            cancellationToken.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), source);
        }
        return source;
    }

    private static void CompleteAll(List<TaskCompletionSource> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        var due = list.ToArray();
        list.Clear();
        foreach (var source in due)
        {
            source.TrySetResult();
        }
    }

    private readonly record struct Timed(TaskCompletionSource Source, double Deadline, bool Unscaled);

    private readonly record struct Until(TaskCompletionSource Source, Func<bool> Predicate);
}
