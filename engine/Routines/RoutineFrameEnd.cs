namespace Engine.Routines;

/// <summary>Resume in the end-of-frame stage of the current frame, after rendering.</summary>
public sealed class RoutineFrameEnd : RoutineWait
{
}
