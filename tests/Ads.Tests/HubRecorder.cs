using AdsPlatform.Runtime;

namespace Ads.Tests;

/// <summary>Records every event of the hubs it is attached to as "Event(arguments)" texts, with the thread they ran on.</summary>
internal sealed class HubRecorder
{
    private readonly List<string> _events = [];

    public IReadOnlyList<string> Events => _events;

    public List<int> Threads { get; } = [];

    public RewardVideoLoadEvent RewardLoad()
    {
        var hub = new RewardVideoLoadEvent();
        hub.LoadResult += (p, ok) => Add($"LoadResult({p},{ok})");
        return hub;
    }

    public RewardVideoPlayEvent RewardPlay()
    {
        var hub = new RewardVideoPlayEvent();
        hub.PlayStart += p => Add($"PlayStart({p})");
        hub.PlayEnd += p => Add($"PlayEnd({p})");
        hub.PlayFail += p => Add($"PlayFail({p})");
        hub.PlayClick += p => Add($"PlayClick({p})");
        hub.Close += p => Add($"Close({p})");
        hub.Reward += p => Add($"Reward({p})");
        return hub;
    }

    public InterstitialLoadEvent InterstitialLoad()
    {
        var hub = new InterstitialLoadEvent();
        hub.LoadResult += (p, ok) => Add($"LoadResult({p},{ok})");
        return hub;
    }

    public InterstitialPlayEvent InterstitialPlay()
    {
        var hub = new InterstitialPlayEvent();
        hub.AdShow += p => Add($"AdShow({p})");
        hub.AdFailedToShow += p => Add($"AdFailedToShow({p})");
        hub.AdClose += p => Add($"AdClose({p})");
        hub.AdClick += p => Add($"AdClick({p})");
        hub.AdStartPlayingVideo += p => Add($"AdStartPlayingVideo({p})");
        hub.AdEndPlayingVideo += p => Add($"AdEndPlayingVideo({p})");
        hub.AdFailedToPlayVideo += p => Add($"AdFailedToPlayVideo({p})");
        return hub;
    }

    public BannerEvent Banner()
    {
        var hub = new BannerEvent();
        hub.AutoRefresh += p => Add($"AutoRefresh({p})");
        hub.AutoRefreshFailed += p => Add($"AutoRefreshFailed({p})");
        hub.Click += p => Add($"Click({p})");
        hub.Impress += p => Add($"Impress({p})");
        hub.LoadResult += (p, ok) => Add($"LoadResult({p},{ok})");
        hub.Close += p => Add($"Close({p})");
        return hub;
    }

    public SplashAdLoadEvent SplashLoad()
    {
        var hub = new SplashAdLoadEvent();
        hub.LoadResult += (p, ok) => Add($"LoadResult({p},{ok})");
        return hub;
    }

    public SplashAdPlayEvent SplashPlay()
    {
        var hub = new SplashAdPlayEvent();
        hub.PlaySuccess += p => Add($"PlaySuccess({p})");
        hub.PlayFail += p => Add($"PlayFail({p})");
        hub.PlayClick += p => Add($"PlayClick({p})");
        hub.Close += p => Add($"Close({p})");
        return hub;
    }

    private void Add(string text)
    {
        _events.Add(text);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
