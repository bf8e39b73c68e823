using AdsPlatform.Runtime;
using AnyThinkAdsChina.Runtime;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using Orvane.Game;
using Orvane.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Ads;
using Tavik.Framework.Runtime.HotFix.Base;

namespace Orvane.Ads;

/// <summary>Hands the ads component the ad network at launch and shows the rewarded video of the main menu's ad button.</summary>
/// <remarks>
/// A hot-side component: the hand-over creates and launches it. The network's id, key and placement come from the
/// package's ad settings, never from code. Main thread only.
/// </remarks>
public sealed class RewardedAd : TavikFrameworkHotFixComponent
{
    /// <summary>The ad settings' place in the package data.</summary>
    public const string ConfigPath = "Ads/AdsConfig.json";

    /// <summary>The coins one watched video earns.</summary>
    public const int RewardCoins = 10;

    private string? _placement;
    private bool _showing;

    /// <summary>Whether the network was handed to the ads component.</summary>
    public bool IsSetUp => _placement is not null;

    public override void Launcher()
    {
        var ads = CoreMain.Ads;
        if (ads is null)
        {
            Log.Warning("Sample: there is no ads component; the ad button shows nothing");
            return;
        }
        AdsConfig config;
        try
        {
            config = DataAsset.LoadFromPackage<AdsConfig>(ConfigPath);
        }
        catch (Exception exception) when (exception is SceneFileException or ArgumentException)
        {
            Log.Error("Sample: the ad settings cannot be read, the ad button shows nothing: " + exception.Message);
            return;
        }
        var platform = new AnyThinkPlatform();
        var init = new InitEvent();
        init.InitResult += started =>
        {
            if (started)
            {
                Log.Info("Sample: ad network started");
            }
            else
            {
                Log.Warning("Sample: the ad network did not start");
            }
        };
        platform.Init(config.AppId, config.AppKey, init, null!);
        ads.Init(platform);
        _placement = config.Video;
    }

    /// <summary>Shows the rewarded video, loading one first when none is ready; the reward adds <see cref="RewardCoins"/> coins.</summary>
    /// <param name="notice">Gets the line for the screen when no video comes (none available, or it failed to play).</param>
    /// <remarks>While one video is on its way (loading or playing) another press shows nothing more.</remarks>
    public void Show(Action<string>? notice = null)
    {
        if (_placement is null || CoreMain.Ads is not { } ads)
        {
            Log.Warning("Sample: the ad network is not set up; no ad shows");
            notice?.Invoke(Texts.Get("Script/AdUnavailable"));
            return;
        }
        if (_showing)
        {
            Log.Info("Sample: a rewarded ad is already on its way");
            return;
        }
        _showing = true;
        Log.Info("Sample: showing a rewarded ad");
        var given = false;
        void GiveUp(string line, string key)
        {
            // One show gives up once, whichever report comes first.
            if (given)
            {
                return;
            }
            given = true;
            _showing = false;
            Log.Warning(line);
            notice?.Invoke(Texts.Get(key));
        }
        var loadedNotReady = 0;
        var load = new RewardVideoLoadEvent();
        // Subscribed before the ads component's own handler, so this sees each report just before the component does.
        load.LoadResult += (placement, loaded) =>
        {
            if (!loaded)
            {
                GiveUp("Sample: no rewarded ad could be loaded; no reward", "Script/AdUnavailable");
            }
            // The component loads once more when a reported video is not ready, and gives up without a hub event the
            // second time: nothing else would release the button then.
            else if (!ads.IsRewardVideoReady(placement) && ++loadedNotReady == 2)
            {
                GiveUp("Sample: the rewarded ad was reported loaded but never ready; no reward", "Script/AdUnavailable");
            }
        };
        var play = new RewardVideoPlayEvent();
        play.PlayStart += _ => Log.Info("Sample: rewarded ad playing");
        play.Reward += _ =>
        {
            Wallet.Add(RewardCoins);
            Log.Info($"Sample: ad reward granted: {RewardCoins} coins, {Wallet.Coins} in all");
        };
        play.PlayFail += _ => GiveUp("Sample: the rewarded ad failed to play; no reward", "Script/AdFailed");
        play.Close += _ =>
        {
            _showing = false;
            Log.Info("Sample: rewarded ad closed");
        };
        ads.ShowRewardVideo(_placement, play, load);
    }
}
