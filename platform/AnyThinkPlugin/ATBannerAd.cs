namespace AnyThinkPlugin;

/// <summary>The plug-in's banner entry: load (which shows it) and clean; reports through <see cref="client"/>.</summary>
public sealed class ATBannerAd
{
    private static volatile ATBannerAd? s_instance;

    public readonly ATBannerAdClient client = new();

    private ATBannerAd()
    {
    }

    public static ATBannerAd Instance
    {
        get
        {
            if (s_instance is { } instance)
            {
                return instance;
            }
            Interlocked.CompareExchange(ref s_instance, new ATBannerAd(), null);
            return s_instance!;
        }
    }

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

    internal static void ResetForTests() => s_instance = null;
}
