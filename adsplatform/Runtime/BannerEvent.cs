namespace AdsPlatform.Runtime;

/// <summary>Carries banner events to the main thread: the load result, then impressions, clicks, refreshes and the close.</summary>
/// <remarks>Raisers may be called from any thread; subscribers run on the engine's main thread.</remarks>
public class BannerEvent
{
    public event Action<string>? AutoRefresh;

    public event Action<string>? AutoRefreshFailed;

    public event Action<string>? Click;

    public event Action<string>? Impress;

    /// <summary>The placement id and whether the load succeeded.</summary>
    public event Action<string, bool>? LoadResult;

    public event Action<string>? Close;

    public virtual void OnAutoRefresh(string placeId) => HubDispatch.Post(nameof(AutoRefresh), () => AutoRefresh?.Invoke(placeId));

    public virtual void OnAutoRefreshFailed(string placeId) => HubDispatch.Post(nameof(AutoRefreshFailed), () => AutoRefreshFailed?.Invoke(placeId));

    public virtual void OnClick(string placeId) => HubDispatch.Post(nameof(Click), () => Click?.Invoke(placeId));

    public virtual void OnImpress(string placeId) => HubDispatch.Post(nameof(Impress), () => Impress?.Invoke(placeId));

    public virtual void OnLoadResult(string placeId, bool result) =>
        HubDispatch.Post(nameof(LoadResult), () => LoadResult?.Invoke(placeId, result));

    public virtual void OnClose(string placeId) => HubDispatch.Post(nameof(Close), () => Close?.Invoke(placeId));
}
