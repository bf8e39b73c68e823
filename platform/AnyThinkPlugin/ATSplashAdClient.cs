namespace AnyThinkPlugin;

/// <summary>The splash client: the events by which the network reports what it did.</summary>
/// <remarks>Handlers run on the plug-in's callback thread, never on the engine's main thread.</remarks>
public sealed class ATSplashAdClient
{
    public event EventHandler<ATAdEventArgs>? onAdLoadEvent;

    public event EventHandler<ATAdEventArgs>? onAdLoadTimeoutEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdLoadFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdShowEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdShowFailureEvent;

    public event EventHandler<ATAdEventArgs>? onDeeplinkEvent;

    public event EventHandler<ATAdEventArgs>? onDownloadConfirmEvent;

    public event EventHandler<ATAdEventArgs>? onAdCloseEvent;

    public event EventHandler<ATAdEventArgs>? onAdClickEvent;

    public event EventHandler<ATAdEventArgs>? onAdSourceAttemptEvent;

    public event EventHandler<ATAdEventArgs>? onAdSourceFilledEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdSourceLoadFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdSourceBiddingAttemptEvent;

    public event EventHandler<ATAdEventArgs>? onAdSourceBiddingFilledEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdSourceBiddingFailureEvent;

    private static readonly ATClientEvents<ATSplashAdClient> s_events = new ATClientEvents<ATSplashAdClient>("splash")
        .Add(nameof(onAdLoadEvent), c => c.onAdLoadEvent)
        .Add(nameof(onAdLoadTimeoutEvent), c => c.onAdLoadTimeoutEvent)
        .Add(nameof(onAdLoadFailureEvent), c => c.onAdLoadFailureEvent)
        .Add(nameof(onAdShowEvent), c => c.onAdShowEvent)
        .Add(nameof(onAdShowFailureEvent), c => c.onAdShowFailureEvent)
        .Add(nameof(onDeeplinkEvent), c => c.onDeeplinkEvent)
        .Add(nameof(onDownloadConfirmEvent), c => c.onDownloadConfirmEvent)
        .Add(nameof(onAdCloseEvent), c => c.onAdCloseEvent)
        .Add(nameof(onAdClickEvent), c => c.onAdClickEvent)
        .Add(nameof(onAdSourceAttemptEvent), c => c.onAdSourceAttemptEvent)
        .Add(nameof(onAdSourceFilledEvent), c => c.onAdSourceFilledEvent)
        .Add(nameof(onAdSourceLoadFailureEvent), c => c.onAdSourceLoadFailureEvent)
        .Add(nameof(onAdSourceBiddingAttemptEvent), c => c.onAdSourceBiddingAttemptEvent)
        .Add(nameof(onAdSourceBiddingFilledEvent), c => c.onAdSourceBiddingFilledEvent)
        .Add(nameof(onAdSourceBiddingFailureEvent), c => c.onAdSourceBiddingFailureEvent);

    /// <summary>Raises the named event with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(string eventName, ATAdEventArgs args) => s_events.Fire(this, eventName, args);

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => s_events.Has(eventName);
}
