using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>Starting and stopping routines on a behaviour.</summary>
/// <remarks>
/// A routine is an enumerator stepped once per frame in the loop's routine stage, on the main thread. A step hands
/// back null (resume next frame), a <see cref="RoutineWait"/>, a <see cref="RoutineHandle"/> (resume once that routine
/// has ended), a task (resume once it has completed) or an enumerator (run it as a nested routine first). A routine
/// ends when its body ends, when it is stopped, when its behaviour is destroyed or when the behaviour's object is
/// inactive at the time a step is due; disabling only the behaviour does not end it. An ended routine's enumerators
/// are disposed, so their finally blocks run.
/// </remarks>
public static class BehaviourRoutines
{
    /// <summary>Starts a routine on <paramref name="owner"/>; its first step runs inside this call.</summary>
    /// <exception cref="ObjectDisposedException">The behaviour is destroyed.</exception>
    /// <exception cref="InvalidOperationException">The behaviour's object is inactive, or the call is not on the main thread.</exception>
    public static RoutineHandle StartRoutine(this SceneBehaviour owner, IEnumerator routine) =>
        RoutineScheduler.Current.Start(owner, routine);

    /// <summary>Stops every routine running on <paramref name="owner"/>.</summary>
    public static void StopAllRoutines(this SceneBehaviour owner) => RoutineScheduler.Current.StopAll(owner);

    /// <summary>Stops one routine; a routine that has ended already is left as it is.</summary>
    public static void StopRoutine(this SceneBehaviour owner, RoutineHandle routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        if (!ReferenceEquals(routine.Owner, owner))
        {
            throw new ArgumentException($"The routine runs on {routine.Owner}, not on {owner}.", nameof(routine));
        }
        RoutineScheduler.Current.Stop(routine);
    }
}
