namespace AdsPlatform.Runtime;

/// <summary>Carries splash ad load results to the main thread.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread.</remarks>
public class SplashAdLoadEvent
{
    /// <summary>The placement id and whether the load succeeded.</summary>
    public event Action<string, bool>? LoadResult;

    public virtual void OnLoadResult(string placeId, bool result) =>
        HubDispatch.Post(nameof(LoadResult), () => LoadResult?.Invoke(placeId, result));
}
