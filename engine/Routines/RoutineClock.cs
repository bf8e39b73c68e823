namespace Engine.Routines;

/// <summary>The clock a <see cref="RoutineDelay"/> counts on.</summary>
public enum RoutineClock
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    GameTime,
    /// <summary>Real time: runs on while the game is paused.</summary>
    RealTime,
}
