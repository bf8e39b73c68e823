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

    /// <summary>The wall-clock time now, in UTC, from <see cref="EngineOptions.WallClock"/>.</summary>
    /// <remarks>For dates and timestamps only; frame logic counts <see cref="Time"/> or <see cref="RealtimeSinceStartup"/>, which never jump.</remarks>
    public static DateTimeOffset UtcNow => EngineRuntime.Require().Options.WallClock.GetUtcNow();

    /// <summary>The wall-clock time now in the wall clock's local time zone, with that zone's offset.</summary>
    public static DateTimeOffset LocalNow => EngineRuntime.Require().Options.WallClock.GetLocalNow();

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
