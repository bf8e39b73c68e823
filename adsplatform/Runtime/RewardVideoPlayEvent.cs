namespace AdsPlatform.Runtime;

/// <summary>Carries rewarded-video playback events (each with the placement id) to the main thread.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread. The reward reaches the game only through <see cref="Reward"/>.</remarks>
public class RewardVideoPlayEvent
{
    public event Action<string>? PlayStart;

    public event Action<string>? PlayEnd;

    public event Action<string>? PlayFail;

    public event Action<string>? PlayClick;

    public event Action<string>? Close;

    public event Action<string>? Reward;

    public virtual void OnReward(string placementId) => HubDispatch.Post(nameof(Reward), () => Reward?.Invoke(placementId));

    /// <summary>Raises <see cref="PlayStart"/>.</summary>
    public virtual void OnPlay(string placeId) => HubDispatch.Post(nameof(PlayStart), () => PlayStart?.Invoke(placeId));

    public virtual void OnPlayEnd(string placeId) => HubDispatch.Post(nameof(PlayEnd), () => PlayEnd?.Invoke(placeId));

    public virtual void OnPlayFail(string placeId) => HubDispatch.Post(nameof(PlayFail), () => PlayFail?.Invoke(placeId));

    public virtual void OnClose(string placeId) => HubDispatch.Post(nameof(Close), () => Close?.Invoke(placeId));

    public virtual void OnPlayClick(string placeId) => HubDispatch.Post(nameof(PlayClick), () => PlayClick?.Invoke(placeId));
}
