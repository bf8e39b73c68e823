/*
 * Lets callers subscribe to what happens while an interstitial plays. Each raiser wraps its
 * event's invocation in a lambda and hands it to HubDispatch.Post, which runs it at once on the
 * main thread or queues it from another thread. The object holds only subscriber lists, so it
 * neither checks nor remembers the order of playback events.
 */
namespace AdsPlatform.Runtime;

/// <summary>Carries interstitial playback events (each with the placement id) to the main thread.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread.</remarks>
public class InterstitialPlayEvent
{
    public event Action<string>? AdShow;

    public event Action<string>? AdFailedToShow;

    public event Action<string>? AdClose;

    public event Action<string>? AdClick;

    public event Action<string>? AdStartPlayingVideo;

    public event Action<string>? AdEndPlayingVideo;

    /// <summary>
    /// Raised on its own: no raiser triggers another, so a video failure brings neither
    /// AdFailedToShow nor AdClose unless OnAdFailedToShow or OnAdClose is called too.
    /// </summary>
    public event Action<string>? AdFailedToPlayVideo;

    public virtual void OnAdShow(string placeId) => HubDispatch.Post(nameof(AdShow), () => AdShow?.Invoke(placeId));

    public virtual void OnAdFailedToShow(string placeId) => HubDispatch.Post(nameof(AdFailedToShow), () => AdFailedToShow?.Invoke(placeId));

    public virtual void OnAdStartPlayingVideo(string placeId) => HubDispatch.Post(nameof(AdStartPlayingVideo), () => AdStartPlayingVideo?.Invoke(placeId));

    public virtual void OnAdClick(string placeId) => HubDispatch.Post(nameof(AdClick), () => AdClick?.Invoke(placeId));

    public virtual void OnAdClose(string placeId) => HubDispatch.Post(nameof(AdClose), () => AdClose?.Invoke(placeId));

    public virtual void OnAdFailedToPlayVideo(string placeId) => HubDispatch.Post(nameof(AdFailedToPlayVideo), () => AdFailedToPlayVideo?.Invoke(placeId));

    public virtual void OnAdEndPlayingVideo(string placeId) => HubDispatch.Post(nameof(AdEndPlayingVideo), () => AdEndPlayingVideo?.Invoke(placeId));
}
