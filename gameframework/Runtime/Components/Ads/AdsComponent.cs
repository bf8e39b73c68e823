using AdsPlatform.Runtime;
using Engine.Logging;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Ads;

/// <summary>The framework's ads component: holds the ad platform hot-update code hands it and shows rewarded videos, loading first when none is ready.</summary>
/// <remarks>
/// Registered and launched like every scene component; reached through <see cref="CoreMain.Ads"/>. It does not create
/// or initialise a platform: the caller calls <see cref="IAdsPlatform.Init"/> itself, once. Runs on the main thread.
/// </remarks>
public class AdsComponent : TavikFrameworkComponent
{
    private IAdsPlatform? m_AdsPlatform;

    /// <summary>The stored platform, or null before <see cref="Init"/>.</summary>
    public IAdsPlatform? AdsPlatform => m_AdsPlatform;

    /// <summary>Stores the platform, replacing an earlier one; does not initialise it.</summary>
    /// <remarks>A null platform is logged as an error and the earlier one (or none) stays.</remarks>
    public void Init(IAdsPlatform? adsPlatform)
    {
        if (adsPlatform is null)
        {
            Log.Error("AdsComponent.Init was called without a platform; hand the component an initialised ad platform.");
            return;
        }
        m_AdsPlatform = adsPlatform;
    }

    /// <summary>Loads a rewarded video; <paramref name="loadEvent"/> gets the result.</summary>
    public void LoadRewardVideo(string placeId, RewardVideoLoadEvent loadEvent)
    {
        if (Platform(nameof(LoadRewardVideo)) is { } platform)
        {
            platform.LoadRewardedVideoAd(placeId, loadEvent, null!);
        }
    }

    /// <summary>Whether a rewarded video is ready; false (with an error line) before <see cref="Init"/>.</summary>
    public bool IsRewardVideoReady(string placeId) =>
        Platform(nameof(IsRewardVideoReady)) is { } platform && platform.IsRewardVideoReady(placeId);

    /// <summary>Shows a rewarded video at once when one is ready; otherwise loads one and shows it when the load succeeds.</summary>
    /// <param name="placeId">The rewarded-video placement.</param>
    /// <param name="playEvent">Receives the playback events.</param>
    /// <param name="loadEvent">The load hub to use, or null for a new one; its own subscribers get the load results too.</param>
    /// <remarks>
    /// A failed load is not reported here (the load hub's subscribers see it) and the show keeps waiting on that hub for
    /// a success. A success after which no video is ready loads once more; a second such success logs a warning and stops.
    /// </remarks>
    public void ShowRewardVideo(string placeId, RewardVideoPlayEvent playEvent, RewardVideoLoadEvent? loadEvent) =>
        ShowRewardVideo(placeId, playEvent, loadEvent, reloaded: false);

    private void ShowRewardVideo(string placeId, RewardVideoPlayEvent playEvent, RewardVideoLoadEvent? loadEvent, bool reloaded)
    {
        if (Platform(nameof(ShowRewardVideo)) is not { } platform)
        {
            return;
        }
        if (platform.IsRewardVideoReady(placeId))
        {
            platform.ShowRewardedVideoAd(placeId, playEvent, null!);
            return;
        }
        Log.Info("广告没有准备好，开始加载");
        var pending = new PendingShow(this, playEvent, loadEvent ?? new RewardVideoLoadEvent(), reloaded);
        pending.LoadEvent.LoadResult += pending.LoadEventOnLoadResult;
        LoadRewardVideo(placeId, pending.LoadEvent);
    }

    private IAdsPlatform? Platform(string operation)
    {
        if (m_AdsPlatform is null)
        {
            Log.Error($"AdsComponent.{operation} was called before Init; hand the component an initialised ad platform first.");
        }
        return m_AdsPlatform;
    }

    /// <summary>A show waiting for its load: lives while its handler is subscribed to the load hub.</summary>
    private sealed class PendingShow(AdsComponent owner, RewardVideoPlayEvent playEvent, RewardVideoLoadEvent loadEvent, bool reloaded)
    {
        public RewardVideoLoadEvent LoadEvent { get; } = loadEvent;

        public void LoadEventOnLoadResult(string s, bool b)
        {
            if (!b)
            {
                // Keep waiting: a later success on the same hub still shows.
                return;
            }
            LoadEvent.LoadResult -= LoadEventOnLoadResult;
            if (reloaded && !owner.IsRewardVideoReady(s))
            {
                Log.Warning($"The ad network reported a rewarded video loaded for '{s}' twice, but none is ready; the show is given up.");
                return;
            }
            owner.ShowRewardVideo(s, playEvent, LoadEvent, reloaded: true);
        }
    }
}
