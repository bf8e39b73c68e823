namespace Engine.Routines;

/// <summary>What a routine step hands back to be resumed later than the next frame.</summary>
/// <remarks>
/// Wait objects are immutable descriptions: one object can be handed back by any number of routines at once, and each
/// routine keeps its own deadline, counted from the moment it handed the object back.
/// </remarks>
public abstract class RoutineWait
{
    private protected RoutineWait()
    {
    }
}
