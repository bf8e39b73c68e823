namespace AnyThinkPlugin;

/// <summary>The plug-in's banner entry: load (which shows it) and clean; reports through <see cref="client"/>.</summary>
public sealed class ATBannerAd
{
    public readonly ATBannerAdClient client = new();

    internal ATBannerAd()
    {
    }

    /// <summary>The engine run's entry, owned by its <see cref="ScriptedAdNetwork"/>; a new run has a fresh one.</summary>
    public static ATBannerAd Instance => ScriptedAdNetwork.Instance.Banner;

    /// <summary>Loads and shows a banner; a fill is reported as a load and then an impression.</summary>
    public void loadBannerAd(string placementId, Dictionary<string, object> extra)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(loadBannerAd), placementId, new Dictionary<string, object>(extra)));
        network.Load(ATAdKind.Banner, placementId);
    }

    public void cleanBannerAd(string placementId)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(cleanBannerAd), placementId));
        network.RemoveReady(ATAdKind.Banner, placementId);
    }
}
