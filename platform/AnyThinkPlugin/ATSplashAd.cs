namespace AnyThinkPlugin;

/// <summary>The plug-in's splash entry: load, show and readiness; reports through <see cref="client"/>.</summary>
public sealed class ATSplashAd
{
    public readonly ATSplashAdClient client = new();

    internal ATSplashAd()
    {
    }

    /// <summary>The engine run's entry, owned by its <see cref="ScriptedAdNetwork"/>; a new run has a fresh one.</summary>
    public static ATSplashAd Instance => ScriptedAdNetwork.Instance.Splash;

    /// <param name="placementId">The splash placement.</param>
    /// <param name="extra">Network-specific settings.</param>
    /// <param name="fetchAdTimeout">Milliseconds the network may take to fill.</param>
    /// <param name="defaultAdSourceConfig">The fallback ad source, empty for none.</param>
    public void loadSplashAd(string placementId, Dictionary<string, object> extra, int fetchAdTimeout, string defaultAdSourceConfig)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(loadSplashAd), placementId, new Dictionary<string, object>(extra), (fetchAdTimeout, defaultAdSourceConfig)));
        network.Load(ATAdKind.Splash, placementId);
    }

    /// <summary>Shows the loaded splash ad in the full-screen overlay.</summary>
    /// <remarks>Called on the main thread.</remarks>
    public void showSplashAd(string placementId, Dictionary<string, object> extra)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(showSplashAd), placementId, new Dictionary<string, object>(extra)));
        if (!network.TryStartShow(ATAdKind.Splash, placementId, "onAdShowFailureEvent"))
        {
            return;
        }
        var duration = network.Script.For(placementId).Duration;
        network.Report(() => client.Fire("onAdShowEvent", new ATAdEventArgs(placementId)));
        AdOverlay.Open(ATAdKind.Splash, placementId, duration,
            onEnded: () => { },
            onClosed: _ => network.Report(() => client.Fire("onAdCloseEvent", new ATAdEventArgs(placementId))));
    }

    public bool hasSplashAdReady(string placementId) => ScriptedAdNetwork.Instance.IsReady(ATAdKind.Splash, placementId);
}
