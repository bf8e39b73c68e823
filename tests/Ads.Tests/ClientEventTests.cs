/*
 * Checks that the four ad clients raise their events by name through Fire. The events are found by
 * reflection, so one added to a client is tested without a change here. Make wraps a client in a
 * common record, Recorder.For attaches a handler to each event, and ArgsFor builds arguments of
 * the type the event carries.
 */
using System.Reflection;
using AnyThinkPlugin;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ClientEventTests
{
    /// <summary>
    /// Gives the four client classes one shape. Fire is bound to the instance, while Has is a
    /// static method of the class; Name is the wording expected in the error message.
    /// </summary>
    private sealed record Client(object Instance, Action<string, ATAdEventArgs> Fire, Func<string, bool> Has, string Name);

    public static TheoryData<ATAdKind> Kinds => new() { ATAdKind.RewardedVideo, ATAdKind.Interstitial, ATAdKind.Banner, ATAdKind.Splash };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fire_EveryDeclaredEventByName_ReachesOnlyThatEventsHandlersWithTheArguments(ATAdKind kind)
    {
        var client = Make(kind);
        var heard = new List<(string Event, ATAdEventArgs Args)>();
        var events = client.Instance.GetType().GetEvents();
        foreach (var e in events)
        {
            // The handlers are all attached before the first Fire, so raising a wrong or
            // additional event is noticed.
            e.AddEventHandler(client.Instance, Recorder.For(e, heard));
        }

        foreach (var e in events)
        {
            var args = ArgsFor(e);
            Assert.True(client.Has(e.Name), e.Name);
            client.Fire(e.Name, args);
            Assert.Equal((e.Name, args), heard.Single());
            // Cleared after each event, because Single above expects only the entry of the current
            // one.
            heard.Clear();
        }
        // Without events the loops would check nothing and the test would pass.
        Assert.NotEmpty(events);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fire_UnknownName_IsRefusedWithTheClientsName(ATAdKind kind)
    {
        var client = Make(kind);

        var error = Assert.Throws<ArgumentException>(() => client.Fire("onNoSuchEvent", new ATAdEventArgs("p")));

        Assert.Equal("eventName", error.ParamName);
        Assert.StartsWith($"The {client.Name} client has no event 'onNoSuchEvent'.", error.Message, StringComparison.Ordinal);
        Assert.False(client.Has("onNoSuchEvent"));
    }

    /// <summary>
    /// The argument type is checked only when there is a handler to call. The same call therefore
    /// passes first and throws once a handler is attached, without that handler being run.
    /// </summary>
    [Fact]
    public void Fire_ArgumentsOfAnotherKind_RefusedOnlyWhenTheEventHasHandlers()
    {
        var client = new ATRewardedVideoClient();

        // Nobody listens: nothing is raised, so nothing is checked.
        client.Fire("onAdVideoCloseEvent", new ATAdEventArgs("p"));
        client.onAdVideoCloseEvent += (_, _) => Assert.Fail("raised with the wrong arguments");
        var error = Assert.Throws<ArgumentException>(() => client.Fire("onAdVideoCloseEvent", new ATAdEventArgs("p")));

        Assert.Equal("args", error.ParamName);
        Assert.StartsWith("onAdVideoCloseEvent carries ATAdRewardEventArgs, not ATAdEventArgs.", error.Message, StringComparison.Ordinal);
    }

    private static Client Make(ATAdKind kind)
    {
        switch (kind)
        {
            case ATAdKind.RewardedVideo:
                var video = new ATRewardedVideoClient();
                return new Client(video, video.Fire, ATRewardedVideoClient.Has, "rewarded-video");
            case ATAdKind.Interstitial:
                var interstitial = new ATInterstitialAdClient();
                return new Client(interstitial, interstitial.Fire, ATInterstitialAdClient.Has, "interstitial");
            case ATAdKind.Banner:
                var banner = new ATBannerAdClient();
                return new Client(banner, banner.Fire, ATBannerAdClient.Has, "banner");
            // Splash is the default case, so a kind added to the enum would get the splash client
            // until it has a case of its own.
            default:
                var splash = new ATSplashAdClient();
                return new Client(splash, splash.Fire, ATSplashAdClient.Has, "splash");
        }
    }

    /// <summary>
    /// Reads the argument type from the event's generic handler type. The event name is part of the
    /// placement, as in "p-onAdLoadEvent", which keeps the arguments of different events apart.
    /// </summary>
    private static ATAdEventArgs ArgsFor(EventInfo e)
    {
        var type = e.EventHandlerType!.GetGenericArguments().Single();
        if (type == typeof(ATAdErrorEventArgs))
        {
            return new ATAdErrorEventArgs("p-" + e.Name, "1", "x");
        }
        if (type == typeof(ATAdRewardEventArgs))
        {
            return new ATAdRewardEventArgs("p-" + e.Name, isRewarded: true);
        }
        // Stops at an argument type not handled above, rather than firing with arguments that do
        // not fit.
        Assert.Equal(typeof(ATAdEventArgs), type);
        return new ATAdEventArgs("p-" + e.Name);
    }

    /// <summary>A handler of any of the clients' event types that records which event it belongs to.</summary>
    private sealed class Recorder(string eventName, List<(string, ATAdEventArgs)> heard)
    {
        public static Delegate For(EventInfo e, List<(string, ATAdEventArgs)> heard)
        {
            var argsType = e.EventHandlerType!.GetGenericArguments().Single();
            // The handler type differs between events, so the generic On is closed over the
            // event's argument type at run time. It is private, hence the NonPublic flag.
            var method = typeof(Recorder).GetMethod(nameof(On), BindingFlags.Instance | BindingFlags.NonPublic)!.MakeGenericMethod(argsType);
            return Delegate.CreateDelegate(e.EventHandlerType, new Recorder(e.Name, heard), method);
        }

        /// <summary>
        /// The constraint lets arguments of the derived types go into the one shared list.
        /// </summary>
        private void On<TArgs>(object? sender, TArgs args) where TArgs : ATAdEventArgs => heard.Add((eventName, args));
    }
}
