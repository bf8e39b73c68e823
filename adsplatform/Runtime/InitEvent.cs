namespace AdsPlatform.Runtime;

/// <summary>Carries the ad network's start-up result to the main thread.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread.</remarks>
public class InitEvent
{
    /// <summary>True when the SDK started, false when it failed.</summary>
    public event Action<bool>? InitResult;

    public virtual void OnInitResult(bool obj) => HubDispatch.Post(nameof(InitResult), () => InitResult?.Invoke(obj));
}
