using Engine.Loop;

namespace Engine.Time;

/// <summary>Frame time of the running engine.</summary>
public static class GameTime
{
    private static TimeState State => EngineRuntime.Require().Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static double Time => State.Time;

    public static double UnscaledTime => State.UnscaledTime;

    public static int FrameCount => State.FrameCount;

    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
