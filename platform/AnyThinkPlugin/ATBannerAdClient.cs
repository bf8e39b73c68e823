namespace AnyThinkPlugin;

/// <summary>The banner client: the events by which the network reports what it did.</summary>
/// <remarks>Handlers run on the plug-in's callback thread, never on the engine's main thread.</remarks>
public sealed class ATBannerAdClient
{
    public event EventHandler<ATAdEventArgs>? onAdLoadEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdLoadFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdImpressEvent;

    public event EventHandler<ATAdEventArgs>? onAdAutoRefreshEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdAutoRefreshFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdClickEvent;

    public event EventHandler<ATAdEventArgs>? onAdCloseEvent;

    public event EventHandler<ATAdEventArgs>? onAdCloseButtonTappedEvent;

    private static readonly ATClientEvents<ATBannerAdClient> s_events = new ATClientEvents<ATBannerAdClient>("banner")
        .Add(nameof(onAdLoadEvent), c => c.onAdLoadEvent)
        .Add(nameof(onAdLoadFailureEvent), c => c.onAdLoadFailureEvent)
        .Add(nameof(onAdImpressEvent), c => c.onAdImpressEvent)
        .Add(nameof(onAdAutoRefreshEvent), c => c.onAdAutoRefreshEvent)
        .Add(nameof(onAdAutoRefreshFailureEvent), c => c.onAdAutoRefreshFailureEvent)
        .Add(nameof(onAdClickEvent), c => c.onAdClickEvent)
        .Add(nameof(onAdCloseEvent), c => c.onAdCloseEvent)
        .Add(nameof(onAdCloseButtonTappedEvent), c => c.onAdCloseButtonTappedEvent);

    /// <summary>Raises the named event with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(string eventName, ATAdEventArgs args) => s_events.Fire(this, eventName, args);

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => s_events.Has(eventName);
}
