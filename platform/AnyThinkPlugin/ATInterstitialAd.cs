namespace AnyThinkPlugin;

/// <summary>The plug-in's interstitial entry: load and show; reports through <see cref="client"/>.</summary>
public sealed class ATInterstitialAd
{
    public readonly ATInterstitialAdClient client = new();

    internal ATInterstitialAd()
    {
    }

    /// <summary>The engine run's entry, owned by its <see cref="ScriptedAdNetwork"/>; a new run has a fresh one.</summary>
    public static ATInterstitialAd Instance => ScriptedAdNetwork.Instance.Interstitial;

    public void loadInterstitialAd(string placementId, Dictionary<string, object> extra)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(loadInterstitialAd), placementId, new Dictionary<string, object>(extra)));
        network.Load(ATAdKind.Interstitial, placementId);
    }

    /// <summary>Shows the loaded interstitial in the full-screen overlay.</summary>
    /// <remarks>Called on the main thread.</remarks>
    public void showInterstitialAd(string placementId)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(showInterstitialAd), placementId));
        if (!network.TryStartShow(ATAdKind.Interstitial, placementId, "onAdShowFailureEvent"))
        {
            return;
        }
        var duration = network.Script.For(placementId).Duration;
        network.Report(() =>
        {
            client.Fire("onAdShowEvent", new ATAdEventArgs(placementId));
            client.Fire("onAdVideoStartEvent", new ATAdEventArgs(placementId));
        });
        AdOverlay.Open(ATAdKind.Interstitial, placementId, duration,
            onEnded: () => network.Report(() => client.Fire("onAdVideoEndEvent", new ATAdEventArgs(placementId))),
            onClosed: _ => network.Report(() => client.Fire("onAdCloseEvent", new ATAdEventArgs(placementId))));
    }

    public bool hasInterstitialAdReady(string placementId) => ScriptedAdNetwork.Instance.IsReady(ATAdKind.Interstitial, placementId);
}
