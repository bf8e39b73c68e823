using Engine.Loop;
using Engine.Logging;
using Engine.Tasks;

namespace AdsPlatform.Runtime;

/// <summary>The hubs' hand-over: runs a delivery on the engine's main thread, at once when already there.</summary>
/// <remarks>
/// Deliveries queued from other threads run in the next task stage, in the order they were queued. The delivery reads
/// the subscriber list when it runs. Nothing is thrown back to the raiser: a failing subscriber is logged and ends that
/// raise; with no engine running the event is dropped with a log line.
/// </remarks>
internal static class HubDispatch
{
    internal static void Post(string eventName, Action deliver)
    {
        if (EngineRuntime.Current is null)
        {
            Log.Warning($"Ad event {eventName} dropped: no engine is running to deliver it.");
            return;
        }
        RunAsync(eventName, deliver).Forget();
    }

    private static async Task RunAsync(string eventName, Action deliver)
    {
        try
        {
            await EngineTasks.SwitchToMainThread();
        }
        catch (InvalidOperationException)
        {
            Log.Warning($"Ad event {eventName} dropped: the engine stopped before it could be delivered.");
            return;
        }
        try
        {
            deliver();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Unhandled exception in a subscriber of the ad event {eventName}");
        }
    }
}
