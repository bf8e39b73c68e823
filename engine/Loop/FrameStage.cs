namespace Engine.Loop;

/// <summary>The stages of a frame, in the order <see cref="EngineLoop.Step"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Between frames.</summary>
    Idle,
    /// <summary>Frame time advances.</summary>
    Time,
    /// <summary>The input owner (the window host) reads input and the screen size.</summary>
    Input,
    /// <summary>Start steps of behaviours woken since the last frame.</summary>
    Start,
    /// <summary>Update steps.</summary>
    Update,
    /// <summary>Routine steps.</summary>
    Routines,
    /// <summary>Frame waits and delays complete; main-thread continuations run.</summary>
    Tasks,
    /// <summary>The audio owner advances playback.</summary>
    Audio,
    /// <summary>Late update steps.</summary>
    LateUpdate,
    /// <summary>The render owner (the window host) draws.</summary>
    Render,
    /// <summary>End-of-frame waits complete and their continuations run.</summary>
    EndOfFrame,
    /// <summary>Destroy steps asked for during the frame run; changed settings are written.</summary>
    Destroy,
}
