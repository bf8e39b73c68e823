namespace AnyThinkPlugin;

/// <summary>The plug-in's rewarded-video entry: load, show and readiness; reports through <see cref="client"/>.</summary>
public sealed class ATRewardedVideo
{
    public readonly ATRewardedVideoClient client = new();

    internal ATRewardedVideo()
    {
    }

    /// <summary>The engine run's entry, owned by its <see cref="ScriptedAdNetwork"/>; a new run has a fresh one.</summary>
    public static ATRewardedVideo Instance => ScriptedAdNetwork.Instance.RewardedVideo;

    public void loadVideoAd(string placementId, Dictionary<string, string> extra)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(loadVideoAd), placementId, extra.ToDictionary(p => p.Key, p => (object)p.Value)));
        network.Load(ATAdKind.RewardedVideo, placementId);
    }

    /// <summary>Shows the loaded video in the full-screen overlay; the reward is reported when it has played to its end.</summary>
    /// <remarks>Called on the main thread.</remarks>
    public void showAd(string placementId)
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(showAd), placementId));
        if (!network.TryStartShow(ATAdKind.RewardedVideo, placementId, "onAdVideoFailureEvent"))
        {
            return;
        }
        var duration = network.Script.For(placementId).Duration;
        network.Report(() => client.Fire("onAdVideoStartEvent", new ATAdEventArgs(placementId)));
        AdOverlay.Open(ATAdKind.RewardedVideo, placementId, duration,
            onEnded: () => network.Report(() =>
            {
                client.Fire("onAdVideoEndEvent", new ATAdEventArgs(placementId));
                client.Fire("onRewardEvent", new ATAdEventArgs(placementId));
            }),
            onClosed: ended => network.Report(() => client.Fire("onAdVideoCloseEvent", new ATAdRewardEventArgs(placementId, ended))));
    }

    public bool hasAdReady(string placementId) => ScriptedAdNetwork.Instance.IsReady(ATAdKind.RewardedVideo, placementId);
}
