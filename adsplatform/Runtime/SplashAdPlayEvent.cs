namespace AdsPlatform.Runtime;

/// <summary>Carries splash playback events (each with the placement id) to the main thread.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread.</remarks>
public class SplashAdPlayEvent
{
    public event Action<string>? PlaySuccess;

    public event Action<string>? PlayFail;

    public event Action<string>? PlayClick;

    public event Action<string>? Close;

    /// <summary>Raises <see cref="PlaySuccess"/> when <paramref name="isSuccess"/> is true, else <see cref="PlayFail"/>.</summary>
    public virtual void OnShow(string placeId, bool isSuccess) =>
        HubDispatch.Post(isSuccess ? nameof(PlaySuccess) : nameof(PlayFail), () => (isSuccess ? PlaySuccess : PlayFail)?.Invoke(placeId));

    /// <summary>Raises <see cref="PlayClick"/>.</summary>
    public virtual void OnClick(string placeId) => HubDispatch.Post(nameof(PlayClick), () => PlayClick?.Invoke(placeId));

    public virtual void OnClose(string placeId) => HubDispatch.Post(nameof(Close), () => Close?.Invoke(placeId));
}
