using Engine.Scene;

namespace TavikUtility.Runtime;

/// <summary>The behaviour that carries the routines of one key of <see cref="RuntimeUtilities.Routine"/>.</summary>
public sealed class RoutineHelper : SceneBehaviour
{
}
