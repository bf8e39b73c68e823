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

    /// <summary>Raises the named event with <paramref name="args"/>, which must be of the event's argument type.</summary>
    /// <exception cref="ArgumentException">No such event, or arguments of another type.</exception>
    internal void Fire(string eventName, ATAdEventArgs args)
    {
        switch (eventName)
        {
            case nameof(onAdLoadEvent):
                onAdLoadEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdLoadFailureEvent):
                onAdLoadFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onAdImpressEvent):
                onAdImpressEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdAutoRefreshEvent):
                onAdAutoRefreshEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdAutoRefreshFailureEvent):
                onAdAutoRefreshFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onAdClickEvent):
                onAdClickEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdCloseEvent):
                onAdCloseEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdCloseButtonTappedEvent):
                onAdCloseButtonTappedEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            default:
                throw new ArgumentException($"The banner client has no event '{eventName}'.", nameof(eventName));
        }
    }

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => eventName is nameof(onAdLoadEvent) or nameof(onAdLoadFailureEvent) or nameof(onAdImpressEvent) or nameof(onAdAutoRefreshEvent) or nameof(onAdAutoRefreshFailureEvent) or nameof(onAdClickEvent) or nameof(onAdCloseEvent) or nameof(onAdCloseButtonTappedEvent);
}
