using System.Collections;
using Engine.Logging;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>The routines of one engine run, stepped in the loop's routine stage; owned by the runtime.</summary>
/// <remarks>
/// Main thread only. Routines step in the order they were started. A routine ends when its object becomes inactive
/// and when its behaviour is destroyed. A step that throws is logged and ends its routine only. Each behaviour also
/// holds the list of its running routines, so switching a behaviour off costs its own routines, not all of them.
/// </remarks>
internal sealed class RoutineScheduler
{
    // Frame time is a sum of frame deltas; this absorbs its rounding so an exact wait is not a frame late.
    private const double DeadlineTolerance = 1e-7;

    private readonly EngineRuntime _runtime;
    private readonly List<RoutineHandle> _routines = [];
    private List<RoutineHandle> _frameEnd = [];
    private List<RoutineHandle> _frameEndDue = [];

    internal RoutineScheduler(EngineRuntime runtime)
    {
        _runtime = runtime;
        // An object switched off ends its routines at once, even if it is switched on again before they step.
        runtime.Scenes.BehaviourDeactivated += StopAll;
    }

    /// <summary>The scheduler of the running engine.</summary>
    /// <exception cref="InvalidOperationException">No engine runs, or the caller is not on the main thread.</exception>
    internal static RoutineScheduler Current
    {
        get
        {
            var runtime = EngineRuntime.Require();
            if (!runtime.MainThread.IsMainThread)
            {
                throw new InvalidOperationException("Routines are started and stopped on the main thread; post the call to it with EngineTasks.SwitchToMainThread.");
            }
            return runtime.Routines;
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
        (owner.RunningRoutines ??= []).Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(SceneBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // Taken out first: a finally block of an ending routine may start a new one on the same behaviour.
        var owned = owner.RunningRoutines;
        if (owned is null)
        {
            return;
        }
        owner.RunningRoutines = null;
        foreach (var routine in owned)
        {
            End(routine);
        }
    }

    internal void Stop(RoutineHandle routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        End(routine);
    }

    /// <summary>Ends every routine (engine shutdown), so their finally blocks run.</summary>
    internal void EndAll()
    {
        foreach (var routine in _routines.ToArray())
        {
            End(routine);
        }
        _routines.Clear();
        _frameEnd.Clear();
    }

    /// <summary>The routine stage: steps every due routine once.</summary>
    internal void StepAll()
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

    /// <summary>The end-of-frame stage: resumes the routines that waited for the frame's end.</summary>
    internal void StepFrameEnd()
    {
        if (_frameEnd.Count == 0)
        {
            return;
        }
        // Routines that wait for the frame end again from these steps resume at the next frame's end.
        (_frameEnd, _frameEndDue) = (_frameEndDue, _frameEnd);
        foreach (var routine in _frameEndDue)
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
        _frameEndDue.Clear();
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
            Unindex(routine);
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
                break;
        }
    }

    private void End(RoutineHandle routine)
    {
        if (routine.Ended)
        {
            return;
        }
        routine.Ended = true;
        Unindex(routine);
        // A routine stopped from inside its own step is disposed when that step returns.
        if (!routine.Stepping)
        {
            DisposeAll(routine);
        }
    }

    private void Unindex(RoutineHandle routine)
    {
        var owned = routine.Owner.RunningRoutines;
        if (owned is not null && owned.Remove(routine) && owned.Count == 0)
        {
            routine.Owner.RunningRoutines = null;
        }
    }

    private void DisposeAll(RoutineHandle routine)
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
