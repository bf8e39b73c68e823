using Engine.Loop;

namespace Engine.Window;

/// <summary>The hosts' wait between frames: the rest of the frame budget, running work posted to the main thread as it arrives.</summary>
/// <remarks>
/// Frames keep their pace: the wait ends at the same moment whether or not work ran in it, so a frame never starts
/// early and an idle loop sleeps. What changes is only when posted work runs: at once, not in the next frame.
/// </remarks>
internal static class FramePacer
{
    /// <summary>Whether the run has work under way off the main thread (web exchanges) or posted work waiting: what a host's own wait serves.</summary>
    public static bool WorkUnderWay(EngineRuntime runtime) => runtime.Background.InFlight > 0 || runtime.MainThread.Pending > 0;

    /// <summary>Waits <paramref name="rest"/> on the runtime's clock; each time <paramref name="waitForPost"/> reports work posted before its time-out, the work runs (<see cref="EngineLoop.RunPosted"/>) and the wait goes on for what is left.</summary>
    public static void Wait(EngineRuntime runtime, TimeSpan rest, Func<TimeSpan, bool> waitForPost)
    {
        var clock = runtime.Time.Clock;
        var end = clock.Elapsed + rest;
        for (var left = rest; left > TimeSpan.Zero && waitForPost(left); left = end - clock.Elapsed)
        {
            runtime.Loop.RunPosted();
        }
    }
}
