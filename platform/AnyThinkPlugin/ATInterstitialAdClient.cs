namespace AnyThinkPlugin;

/// <summary>The interstitial client: the events by which the network reports what it did.</summary>
/// <remarks>Handlers run on the plug-in's callback thread, never on the engine's main thread.</remarks>
public sealed class ATInterstitialAdClient
{
    public event EventHandler<ATAdEventArgs>? onAdLoadEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdLoadFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdShowEvent;

    public event EventHandler<ATAdEventArgs>? onAdClickEvent;

    public event EventHandler<ATAdEventArgs>? onAdCloseEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdShowFailureEvent;

    public event EventHandler<ATAdEventArgs>? onAdVideoStartEvent;

    public event EventHandler<ATAdEventArgs>? onAdVideoEndEvent;

    public event EventHandler<ATAdErrorEventArgs>? onAdVideoFailureEvent;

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
            case nameof(onAdShowEvent):
                onAdShowEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdClickEvent):
                onAdClickEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdCloseEvent):
                onAdCloseEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdShowFailureEvent):
                onAdShowFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            case nameof(onAdVideoStartEvent):
                onAdVideoStartEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdVideoEndEvent):
                onAdVideoEndEvent?.Invoke(this, ATEventArgsCheck.As<ATAdEventArgs>(eventName, args));
                break;
            case nameof(onAdVideoFailureEvent):
                onAdVideoFailureEvent?.Invoke(this, ATEventArgsCheck.As<ATAdErrorEventArgs>(eventName, args));
                break;
            default:
                throw new ArgumentException($"The interstitial client has no event '{eventName}'.", nameof(eventName));
        }
    }

    /// <summary>Whether the named event exists.</summary>
    internal static bool Has(string eventName) => eventName is nameof(onAdLoadEvent) or nameof(onAdLoadFailureEvent) or nameof(onAdShowEvent) or nameof(onAdClickEvent) or nameof(onAdCloseEvent) or nameof(onAdShowFailureEvent) or nameof(onAdVideoStartEvent) or nameof(onAdVideoEndEvent) or nameof(onAdVideoFailureEvent);
}
