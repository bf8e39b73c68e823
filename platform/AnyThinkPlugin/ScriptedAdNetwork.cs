using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Logging;
using Engine.Loop;

namespace AnyThinkPlugin;

/// <summary>The ad network behind the plug-in stand-in: scripted fills, shows and consent, a call log, and reports from its own thread.</summary>
/// <remarks>
/// Every report reaches the plug-in's client events on one named background thread, in the order it was queued,
/// as a real SDK's callbacks arrive off the main thread. Load state is per kind and placement: ready after a fill,
/// used up by a show. Tests script it through <see cref="Script"/> and fire any report through <see cref="Trigger"/>.
/// </remarks>
public sealed class ScriptedAdNetwork : IDisposable
{
    private static readonly RunStateKey<ScriptedAdNetwork> s_network = new(() => new ScriptedAdNetwork(LoadPackageScript()));

    private readonly Lock _gate = new();
    private readonly HashSet<(ATAdKind Kind, string PlacementId)> _ready = [];
    private readonly List<NetworkCall> _calls = [];
    private readonly BlockingCollection<(Action Report, TimeSpan Delay)> _reports = new();
    private readonly Thread _thread;
    private volatile AdNetworkScript _script;

    private ScriptedAdNetwork(AdNetworkScript script)
    {
        _script = script;
        _thread = new Thread(RunReports) { Name = "Ad plug-in callbacks", IsBackground = true };
        _thread.Start();
    }

    /// <summary>The engine run's network, made on first use in the run from the package data script when the file exists.</summary>
    /// <remarks>It and the plug-in's entries belong to the run: its disposal stops the callback thread, and the next run starts from nothing.</remarks>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static ScriptedAdNetwork Instance => EngineRuntime.Require().State.Get(s_network);

    internal ATRewardedVideo RewardedVideo { get; } = new();

    internal ATInterstitialAd Interstitial { get; } = new();

    internal ATBannerAd Banner { get; } = new();

    internal ATSplashAd Splash { get; } = new();

    public AdNetworkScript Script
    {
        get => _script;
        set => _script = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The calls received so far, in order.</summary>
    public IReadOnlyList<NetworkCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Whether an ad of <paramref name="kind"/> is loaded for <paramref name="placementId"/>.</summary>
    public bool IsReady(ATAdKind kind, string placementId)
    {
        lock (_gate)
        {
            return _ready.Contains((kind, placementId));
        }
    }

    /// <summary>Fires <paramref name="eventName"/> of <paramref name="kind"/>'s client with <paramref name="args"/> on the callback thread.</summary>
    /// <exception cref="ArgumentException">The client has no such event.</exception>
    public void Trigger(ATAdKind kind, string eventName, ATAdEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var known = kind switch
        {
            ATAdKind.RewardedVideo => ATRewardedVideoClient.Has(eventName),
            ATAdKind.Interstitial => ATInterstitialAdClient.Has(eventName),
            ATAdKind.Banner => ATBannerAdClient.Has(eventName),
            _ => ATSplashAdClient.Has(eventName),
        };
        if (!known)
        {
            throw new ArgumentException($"The {kind} client has no event '{eventName}'.", nameof(eventName));
        }
        Report(() => Fire(kind, eventName, args));
    }

    /// <summary>Reports a banner refresh, as the network does on its own timer.</summary>
    public void RefreshBanner(string placementId, bool success)
    {
        var script = _script.For(placementId);
        Report(success
            ? () => Banner.client.Fire("onAdAutoRefreshEvent", new ATAdEventArgs(placementId))
            : () => Banner.client.Fire("onAdAutoRefreshFailureEvent", new ATAdErrorEventArgs(placementId, script.ErrorCode, script.ErrorMessage)));
    }

    /// <summary>Stops the callback thread after the queued reports.</summary>
    /// <exception cref="TimeoutException">The thread did not end within <paramref name="limit"/>.</exception>
    public void Stop(TimeSpan limit)
    {
        _reports.CompleteAdding();
        if (!_thread.Join(limit))
        {
            throw new TimeoutException($"The ad plug-in's callback thread did not end within {limit.TotalSeconds} s.");
        }
    }

    /// <summary>Stops the callback thread after the queued reports (the end of the engine run).</summary>
    /// <exception cref="TimeoutException">The thread did not end within five seconds.</exception>
    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    internal void Record(NetworkCall call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }

    /// <summary>Answers a load after the script's latency: a fill marks the ad ready just before its report.</summary>
    internal void Load(ATAdKind kind, string placementId)
    {
        var script = _script.For(placementId);
        Report(() =>
        {
            switch (script.Load)
            {
                case AdLoadOutcome.Fill:
                    lock (_gate)
                    {
                        _ready.Add((kind, placementId));
                    }
                    Fire(kind, "onAdLoadEvent", new ATAdEventArgs(placementId));
                    if (kind == ATAdKind.Banner)
                    {
                        Fire(kind, "onAdImpressEvent", new ATAdEventArgs(placementId));
                    }
                    break;
                case AdLoadOutcome.Timeout when kind == ATAdKind.Splash:
                    Fire(kind, "onAdLoadTimeoutEvent", new ATAdEventArgs(placementId, isTimeout: true));
                    break;
                default:
                    var message = script.Load == AdLoadOutcome.Timeout ? "load timed out" : script.ErrorMessage;
                    Fire(kind, "onAdLoadFailureEvent", new ATAdErrorEventArgs(placementId, script.ErrorCode, message));
                    break;
            }
        }, script.LoadLatency);
    }

    /// <summary>Uses up a ready ad for a show; false (and a failure report) when none is ready or the script fails the show.</summary>
    internal bool TryStartShow(ATAdKind kind, string placementId, string failureEvent)
    {
        var script = _script.For(placementId);
        bool ready;
        lock (_gate)
        {
            ready = _ready.Remove((kind, placementId));
        }
        if (ready && script.Show == AdShowOutcome.Play && EngineRuntime.Current is not null)
        {
            return true;
        }
        var (code, message) = ready ? (script.ErrorCode, script.ErrorMessage) : ("4002", "no ad is ready");
        Report(() => Fire(kind, failureEvent, new ATAdErrorEventArgs(placementId, code, message)));
        return false;
    }

    internal void RemoveReady(ATAdKind kind, string placementId)
    {
        lock (_gate)
        {
            _ready.Remove((kind, placementId));
        }
    }

    /// <summary>Queues a report for the callback thread.</summary>
    internal void Report(Action report, TimeSpan delay = default)
    {
        try
        {
            _reports.Add((report, delay));
        }
        catch (InvalidOperationException)
        {
            Log.Warning("The ad plug-in is stopped; a report was dropped.");
        }
    }

    // On the callback thread: this network's own entries, never the run's registry, which may already be ending.
    private void Fire(ATAdKind kind, string eventName, ATAdEventArgs args)
    {
        switch (kind)
        {
            case ATAdKind.RewardedVideo:
                RewardedVideo.client.Fire(eventName, args);
                break;
            case ATAdKind.Interstitial:
                Interstitial.client.Fire(eventName, args);
                break;
            case ATAdKind.Banner:
                Banner.client.Fire(eventName, args);
                break;
            default:
                Splash.client.Fire(eventName, args);
                break;
        }
    }

    private void RunReports()
    {
        foreach (var (report, delay) in _reports.GetConsumingEnumerable())
        {
            // A latency holds back this report and the ones queued after it, as one callback thread would.
            if (delay > TimeSpan.Zero)
            {
                Thread.Sleep(delay);
            }
            try
            {
                report();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "An ad plug-in callback failed");
            }
        }
    }

    private static AdNetworkScript LoadPackageScript()
    {
        if (EngineRuntime.Current is not { } runtime)
        {
            return new AdNetworkScript();
        }
        var path = Path.Combine(runtime.Folders.PackageDataFolder, AdNetworkScript.PackagePath);
        if (!File.Exists(path))
        {
            return new AdNetworkScript();
        }
        try
        {
            var script = AdNetworkScript.Parse(File.ReadAllText(path));
            Log.Info($"The ad network stand-in follows '{AdNetworkScript.PackagePath}'.");
            return script;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"The ad network script '{AdNetworkScript.PackagePath}' cannot be read; every ad fills: {exception.Message}");
            return new AdNetworkScript();
        }
    }
}
