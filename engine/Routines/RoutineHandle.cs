using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>A started routine. Handing it back from another routine's step waits until it has ended.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(SceneBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public SceneBehaviour Owner { get; }

    /// <summary>False once the routine finished, failed or was stopped.</summary>
    public bool IsRunning => !Ended;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal bool Ended { get; set; }

    /// <summary>True while a step of this routine runs.</summary>
    internal bool Stepping { get; set; }

    /// <summary>The frame in which the routine last handed something back; it resumes in a later frame.</summary>
    internal int YieldFrame { get; set; }

    internal object? Waiting { get; set; }

    /// <summary>The deadline of a <see cref="RoutineDelay"/> on its clock.</summary>
    internal double Deadline { get; set; }
}
