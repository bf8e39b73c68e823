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

    /// <summary>Raises the named event with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(string eventName, ATAdEventArgs args)
    {
        switch (eventName)
        {
            case nameof(onAdLoadEvent):
                onAdLoadEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdLoadTimeoutEvent):
                onAdLoadTimeoutEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdLoadFailureEvent):
                onAdLoadFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onAdShowEvent):
                onAdShowEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdShowFailureEvent):
                onAdShowFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onDeeplinkEvent):
                onDeeplinkEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onDownloadConfirmEvent):
                onDownloadConfirmEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdCloseEvent):
                onAdCloseEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdClickEvent):
                onAdClickEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceAttemptEvent):
                onAdSourceAttemptEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceFilledEvent):
                onAdSourceFilledEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceLoadFailureEvent):
                onAdSourceLoadFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceBiddingAttemptEvent):
                onAdSourceBiddingAttemptEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceBiddingFilledEvent):
                onAdSourceBiddingFilledEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdSourceBiddingFailureEvent):
                onAdSourceBiddingFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            default:
                throw new ArgumentException($"The splash client has no event '{eventName}'.", nameof(eventName));
        }
    }

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => eventName is nameof(onAdLoadEvent) or nameof(onAdLoadTimeoutEvent) or nameof(onAdLoadFailureEvent) or nameof(onAdShowEvent) or nameof(onAdShowFailureEvent) or nameof(onDeeplinkEvent) or nameof(onDownloadConfirmEvent) or nameof(onAdCloseEvent) or nameof(onAdClickEvent) or nameof(onAdSourceAttemptEvent) or nameof(onAdSourceFilledEvent) or nameof(onAdSourceLoadFailureEvent) or nameof(onAdSourceBiddingAttemptEvent) or nameof(onAdSourceBiddingFilledEvent) or nameof(onAdSourceBiddingFailureEvent);
}
