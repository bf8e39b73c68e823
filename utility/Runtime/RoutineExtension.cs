using System.Collections;
using Engine.Routines;

namespace TavikUtility.Runtime;

/// <summary>Starts a routine through <see cref="RuntimeUtilities.Routine"/>.</summary>
public static class RoutineExtension
{
    /// <summary>Starts the routine on the runner, without a key.</summary>
    public static RoutineHandle Start(this IEnumerator enumerator) => RuntimeUtilities.Routine.Run(enumerator);

    /// <summary>Starts the routine under <paramref name="key"/>.</summary>
    public static RoutineHandle Start(this IEnumerator enumerator, string key) => RuntimeUtilities.Routine.Run(key, enumerator);
}
