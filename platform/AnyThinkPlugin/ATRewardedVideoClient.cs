namespace AnyThinkPlugin;

/// <summary>The rewarded-video client: the events by which the network reports what it did.</summary>
/// <remarks>Handlers run on the plug-in's callback thread, never on the engine's main thread.</remarks>
public sealed class ATRewardedVideoClient
{
    public event EventHandler<ATAdEventArgs>? onAdLoadEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdLoadFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdVideoStartEvent;

    public event EventHandler<ATAdEventArgs>? onAdVideoEndEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdVideoFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdClickEvent;

    public event EventHandler<ATAdEventArgs>? onRewardEvent;

    public event EventHandler<ATAdRewardEventArgs>? onAdVideoCloseEvent;

    private static readonly ATClientEvents<ATRewardedVideoClient> s_events = new ATClientEvents<ATRewardedVideoClient>("rewarded-video")
        .Add(nameof(onAdLoadEvent), c => c.onAdLoadEvent)
        .Add(nameof(onAdLoadFailureEvent), c => c.onAdLoadFailureEvent)
        .Add(nameof(onAdVideoStartEvent), c => c.onAdVideoStartEvent)
        .Add(nameof(onAdVideoEndEvent), c => c.onAdVideoEndEvent)
        .Add(nameof(onAdVideoFailureEvent), c => c.onAdVideoFailureEvent)
        .Add(nameof(onAdClickEvent), c => c.onAdClickEvent)
        .Add(nameof(onRewardEvent), c => c.onRewardEvent)
        .Add(nameof(onAdVideoCloseEvent), c => c.onAdVideoCloseEvent);

    /// <summary>Raises the named event with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(string eventName, ATAdEventArgs args) => s_events.Fire(this, eventName, args);

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => s_events.Has(eventName);
}
