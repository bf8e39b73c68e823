using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Loop;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Routines;

/// <summary>The routines of one engine run, stepped in the loop's routine stage.</summary>
/// <remarks>
/// Main thread only. Routines step in the order they were started. A routine ends when its object becomes inactive
/// and when its behaviour is destroyed. A step that throws is logged and ends its
/// routine only.
/// </remarks>
internal sealed class RoutineScheduler
{
    // Frame time is a sum of frame deltas; this absorbs its rounding so an exact wait is not a frame late.
    private const double DeadlineTolerance = 1e-7;

    private static readonly ConditionalWeakTable<EngineRuntime, RoutineScheduler> s_schedulers = new();

    private readonly EngineRuntime _runtime;
    private readonly TaskScheduler _mainThread;
    private readonly List<RoutineHandle> _routines = [];
    private readonly List<RoutineHandle> _frameEnd = [];
    private bool _frameEndRequested;

    private RoutineScheduler(EngineRuntime runtime)
    {
        _runtime = runtime;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.MainThread);
        try
        {
            _mainThread = TaskScheduler.FromCurrentSynchronizationContext();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        runtime.Loop.Routines += StepAll;
        // An object switched off ends its routines at once, even if it is switched on again before they step.
        runtime.Scenes.BehaviourDeactivated += StopAll;
    }

    /// <summary>The scheduler of the running engine, made on first use.</summary>
    internal static RoutineScheduler Current
    {
        get
        {
            var runtime = EngineRuntime.Require();
            if (!runtime.MainThread.IsMainThread)
            {
                throw new InvalidOperationException("Routines are started and stopped on the main thread; post the call to it with EngineTasks.SwitchToMainThread.");
            }
            return s_schedulers.GetValue(runtime, static r => new RoutineScheduler(r));
        }
    }

    internal RoutineHandle Start(SceneBehaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        ObjectDisposedException.ThrowIf(!owner.IsAlive, owner);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive. Activate the object first.");
        }
        var routine = new RoutineHandle(owner, body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(SceneBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        foreach (var routine in _routines.ToArray())
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                End(routine);
            }
        }
    }

    internal static void Stop(RoutineHandle routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        End(routine);
    }

    private void StepAll()
    {
        var frame = _runtime.Time.FrameCount;
        // Routines started by these steps have run their first step already; they go on next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.Ended)
            {
                continue;
            }
            if (!OwnerActive(routine))
            {
                End(routine);
                continue;
            }
            if (IsDue(routine, frame))
            {
                Advance(routine);
            }
        }
        _routines.RemoveAll(static r => r.Ended);
    }

    private void StepFrameEnd()
    {
        _frameEndRequested = false;
        var due = _frameEnd.ToArray();
        _frameEnd.Clear();
        foreach (var routine in due)
        {
            if (routine.Ended)
            {
                continue;
            }
            if (!OwnerActive(routine))
            {
                End(routine);
                continue;
            }
            Advance(routine);
        }
    }

    private static bool OwnerActive(RoutineHandle routine) =>
        routine.Owner.IsAlive && routine.Owner.SceneObject.ActiveInHierarchy;

    private bool IsDue(RoutineHandle routine, int frame)
    {
        if (routine.YieldFrame >= frame)
        {
            return false;
        }
        return routine.Waiting switch
        {
            null => true,
            RoutineDelay delay => Now(delay.Clock) + DeadlineTolerance >= routine.Deadline,
            RoutineFrameEnd => false,
            RoutineHandle other => !other.IsRunning,
            Task task => task.IsCompleted,
            // Anything else waits one frame, like null.
            _ => true,
        };
    }

    private double Now(RoutineClock clock) => clock == RoutineClock.RealTime ? _runtime.Time.UnscaledTime : _runtime.Time.Time;

    /// <summary>Runs the routine up to the next thing it hands back, entering handed-back enumerators as nested routines.</summary>
    private void Advance(RoutineHandle routine)
    {
        routine.Stepping = true;
        try
        {
            while (!routine.Ended)
            {
                var top = routine.Stack.Peek();
                var moved = top.MoveNext();
                if (routine.Ended)
                {
                    break;
                }
                if (!moved)
                {
                    routine.Stack.Pop();
                    (top as IDisposable)?.Dispose();
                    if (routine.Stack.Count == 0)
                    {
                        routine.Ended = true;
                    }
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    routine.Stack.Push(nested);
                    continue;
                }
                Wait(routine, top.Current);
                break;
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Exception in a routine of {routine.Owner}");
            routine.Ended = true;
        }
        finally
        {
            routine.Stepping = false;
        }
        if (routine.Ended)
        {
            DisposeAll(routine);
        }
    }

    private void Wait(RoutineHandle routine, object? waitFor)
    {
        routine.Waiting = waitFor;
        routine.YieldFrame = _runtime.Time.FrameCount;
        switch (waitFor)
        {
            case RoutineDelay delay:
                // Through decimal so that 0.1f counts as 0.1 s, not 0.100000001 s.
                routine.Deadline = Now(delay.Clock) + (double)(decimal)delay.Seconds;
                break;
            case RoutineFrameEnd:
                _frameEnd.Add(routine);
                RequestFrameEnd();
                break;
        }
    }

    private void RequestFrameEnd()
    {
        if (_frameEndRequested)
        {
            return;
        }
        _frameEndRequested = true;
        _runtime.Waiters.EndOfFrame(CancellationToken.None).ContinueWith(
            _ => StepFrameEnd(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, _mainThread);
    }

    private static void End(RoutineHandle routine)
    {
        if (routine.Ended)
        {
            return;
        }
        routine.Ended = true;
        // A routine stopped from inside its own step is disposed when that step returns.
        if (!routine.Stepping)
        {
            DisposeAll(routine);
        }
    }

    private static void DisposeAll(RoutineHandle routine)
    {
        while (routine.Stack.Count > 0)
        {
            var enumerator = routine.Stack.Pop();
            try
            {
                (enumerator as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Exception while ending a routine of {routine.Owner}");
            }
        }
    }
}
