/*
 * Plays the sample game from its main menu and checks what the player reads when something goes
 * wrong or runs short. Each test prepares its condition, starts the world to the menu, clicks
 * objects by path and waits for a log line or a set of open forms before it reads a text. Service
 * faults go through the shared fixture, a full disk is simulated around the sign-in, and the ad
 * test installs its own platform. Log lines that a failure will produce are announced through
 * Expect before the step that causes them.
 */
using AdsPlatform.Runtime;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using LocalServices;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Definition;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// The sample game at its edges, through clicks on its screens: the online screens when a service fails, the shop's
/// wallet, and the ad button when no video comes.
/// </summary>
// Test names read Subject_Condition_Expected.
public sealed class SampleEdgeTests : IDisposable, IClassFixture<LocalServicesFixture>
{
    /// <summary>
    /// Relative to the forms' root, which Click puts in front; the button's name completes the
    /// path.
    /// </summary>
    private const string Menu = "MainMenuForm/Panel/Buttons/";
    private readonly LocalServicesFixture _services;
    private readonly SampleWorld _world;

    /// <summary>
    /// xUnit builds this class anew for each test case but shares the fixture among them, so each
    /// case has its own world, while a fault left in the services would reach the next one.
    /// </summary>
    public SampleEdgeTests(LocalServicesFixture services)
    {
        _services = services;
        _world = new SampleWorld(services);
    }

    private TestEngine Engine => _world.Engine;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Online_FriendRegistrationAnsweredNull_SignsInWithoutFriendsAndOnlyTheFriendsScreenSaysSo()
    {
        _services.Faults.Set("/friend/register", Fault.Of(FaultKind.NullBody));
        Engine.Expect("Sample: friend registration failed");
        Engine.Expect("RegisterUser签名验证失败");
        _world.StartToMenu();

        _world.Click(Menu + "Online", () => Engine.Logs.Contains("Sample: signed in as"));
        Assert.Matches("^Signed in: Player-[^ ]+$", SampleWorld.TextAt("OnlineForm/Panel/Account"));
        _world.Click("OnlineForm/Panel/Buttons/Cloud", () => SampleWorld.OpenForms().Contains("CloudSaveForm", StringComparison.Ordinal));
        _world.ClickUntilLog("CloudSaveForm/Panel/Upload", "Sample: cloud save uploaded");
        _world.Click("CloudSaveForm/Back", () => SampleWorld.OpenForms().Contains("OnlineForm", StringComparison.Ordinal));
        // Opening the friends screen only reports the registration that failed at sign-in; the
        // upload above shows that the other online features work without it.
        _world.Click("OnlineForm/Panel/Buttons/Friends", () => SampleWorld.OpenForms().Contains("FriendForm", StringComparison.Ordinal));
        Assert.StartsWith("Friends are not available: the friend registration failed with ", SampleWorld.TextAt("FriendForm/Panel/Body"));

        // The friend server is back: the next visit from the menu registers.
        _services.Faults.ClearAll();
        _world.Click("FriendForm/Back", () => SampleWorld.OpenForms().Contains("OnlineForm", StringComparison.Ordinal));
        // Compares the whole list, so the wait ends only when the online screen has closed and the
        // menu is back, which the next click needs.
        _world.Click("OnlineForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        // Waits for the friend line because the sign-in line was already logged by the first visit
        // and could end the wait too early.
        _world.Click(Menu + "Online", () => Engine.Logs.Contains("Sample: friend features on"));
        Assert.Contains("(server id ", SampleWorld.TextAt("OnlineForm/Panel/Account"), StringComparison.Ordinal);
    }

    [Fact]
    public void Online_LocalStoreCannotBeWritten_SignInEndsAndSaysWhyInsteadOfHanging()
    {
        Engine.Expect("Sample: friend registration failed: the local store cannot be written");
        // The mail check that sign-in starts may save while the disk is still full, or only after.
        Engine.Expect("Mail check: the store could not be saved");
        Engine.Expect("Sample: mail check failed: 保存本地邮件数据失败");
        _world.StartToMenu();

        // The disk is full only until sign-in has been logged. The friends screen is opened after
        // that and still gives the reason, so it shows the result kept from sign-in.
        using (new FullDisk(Path.Combine(Engine.DataFolder, "mail.bytes")))
        {
            _world.Click(Menu + "Online", () => Engine.Logs.Contains("Sample: signed in as"));
        }
        Assert.Contains("Sample: signed in as Player-", Engine.Logs.Messages(LogLevel.Info).Last(line => line.StartsWith("Sample: signed in", StringComparison.Ordinal)), StringComparison.Ordinal);
        _world.Click("OnlineForm/Panel/Buttons/Friends", () => SampleWorld.OpenForms().Contains("FriendForm", StringComparison.Ordinal));
        Assert.Contains("the local data cannot be written", SampleWorld.TextAt("FriendForm/Panel/Body"), StringComparison.Ordinal);
    }

    /// <summary>A backend failure on one online screen: the fault (its path may hold "{device}"), the screen and its button (none: the screen only shows), the log line it ends with and the screen's text.</summary>
    public sealed record FailureCase(string Name, string Language, string Path, Fault? Fault, string Screen, string? Button, string Line, string Text)
    {
        /// <summary>
        /// Keeps the case's label short; a record would otherwise print all its values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A row without a fault relies on the game's own state: fetching a save that was never
    /// uploaded is refused with no help from the fixture. The Chinese row shows that the screen
    /// text follows the language while the log line stays English.
    /// </summary>
    public static TheoryData<FailureCase> Failures =>
    [
        new("upload without a reply", "English", "/service/saveWithSign", Fault.Status(503), "Cloud", "Upload",
            "Sample: cloud save upload failed", "Failed: 6 (no reply from the server; check the network)"),
        new("upload refused by the store, in Chinese", "ChineseSimplified", "/oss/saves/orvane/{device}/0", Fault.Status(403), "Cloud", "Upload",
            "Sample: cloud save upload failed", "失败：7（存储服务拒绝了上传）"),
        new("fetch of a save never uploaded", "English", "", null, "Cloud", "Fetch",
            "Sample: cloud save fetch failed", "Failed: 3 (the server refused it)"),
        new("mail check without a reply, before the mail screen opened", "English", "/service/mailsWithSign", Fault.Status(503), "Mail", null,
            "Sample: mail check failed", "0 mails  Failed: 网络异常 (no reply from the server; check the network)"),
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Online_BackendFails_TheScreenShowsTheCodeWithAReadableCause(FailureCase failure)
    {
        // Set before the launch, so the game starts in the row's language.
        PersistentSettings.SetString(Constant.Setting.Language, failure.Language);
        if (failure.Fault is { } fault)
        {
            // The device id is known only once the engine runs, so the static rows hold a
            // placeholder that is filled in here.
            _services.Faults.Set(failure.Path.Replace("{device}", Device.UniqueId, StringComparison.Ordinal), fault);
        }
        Engine.Expect(failure.Line);
        _world.StartToMenu();
        // The cloud button and its form have different names: Cloud opens CloudSaveForm, whereas
        // Mail opens MailForm.
        var form = failure.Screen == "Cloud" ? "CloudSaveForm" : failure.Screen + "Form";

        _world.Click(Menu + "Online", () => Engine.Logs.Contains("Sample: signed in as"));
        // With no button to press, the failure comes from the mail check that sign-in starts.
        // Waiting for its line here makes sure the screen opens after the failure and has to show
        // a result it did not witness.
        if (failure.Button is null)
        {
            Engine.StepUntilCrossThread(() => Engine.Logs.Contains(failure.Line));
        }
        _world.Click("OnlineForm/Panel/Buttons/" + failure.Screen, () => SampleWorld.OpenForms().Contains(form, StringComparison.Ordinal));
        if (failure.Button is { } button)
        {
            _world.ClickUntilLog(form + "/Panel/" + button, failure.Line);
        }

        Assert.Equal(failure.Text, SampleWorld.TextAt(form + "/Panel/Body"));
    }

    [Fact]
    public void Shop_ItemBoughtAndOneTooDear_SpendsTheWalletsCoinsOnlyForWhatIsAffordable()
    {
        _world.StartToMenu();
        _world.Click(Menu + "Shop", () => SampleWorld.OpenForms() == "HudForm:0 ShopForm:100");
        Assert.Equal("Coins: 100", SampleWorld.TextAt("ShopForm/Panel/Coins"));
        Assert.Equal("Potion — 30 coins", SampleWorld.TextAt("ShopForm/Panel/Items/Potion/Label"));

        // 100 coins less 30 leaves 70, which is too little for the Lantern at 120, so the second
        // purchase must leave the balance at 70.
        _world.ClickUntilLog("ShopForm/Panel/Items/Potion", "Sample: bought the Potion for 30 coins, 70 left");
        Assert.Equal("Coins: 70", SampleWorld.TextAt("ShopForm/Panel/Coins"));
        Assert.Equal("Bought: Potion. 70 coins left.", SampleWorld.TextAt("ShopForm/Panel/Status"));
        _world.ClickUntilLog("ShopForm/Panel/Items/Lantern", "Sample: not enough coins for the Lantern");
        Assert.Equal("Coins: 70", SampleWorld.TextAt("ShopForm/Panel/Coins"));
        Assert.Equal("Not enough coins: the Lantern costs 120.", SampleWorld.TextAt("ShopForm/Panel/Status"));

        // What is left is what the save screen writes.
        _world.Click("ShopForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        _world.Click(Menu + "Save", () => SampleWorld.OpenForms() == "HudForm:0 SaveForm:100");
        Assert.StartsWith("Now: 70 coins", SampleWorld.TextAt("SaveForm/Panel/Status"));
    }

    [Fact]
    public void RewardedAd_AdsComponentGivesUpAfterItsReload_ReleasesTheButtonWithALine()
    {
        _world.StartToMenu();
        // A network that reports its loads but never has a video ready: the ads component reloads once, then gives up.
        var network = new NeverReadyPlatform();
        // Installed after the menu is up, because StartToMenu waits for the scripted network to
        // report its start.
        CoreMain.Ads!.Init(network);
        Engine.Expect("none is ready; the show is given up");
        Engine.Expect("Sample: the rewarded ad was reported loaded but never ready");

        _world.Click(Menu + "Ad", () => network.Loads.Count == 1);
        // The count is checked without stepping a frame, so the reload has to be requested inside
        // this callback. The second report likewise has to put the message on the menu before it
        // returns.
        network.Loads[0].Hub.OnLoadResult(network.Loads[0].PlaceId, true);
        Assert.Equal(2, network.Loads.Count);
        network.Loads[1].Hub.OnLoadResult(network.Loads[1].PlaceId, true);

        Assert.Equal("No ad is available right now. Try again later.", SampleWorld.TextAt("MainMenuForm/AdLine"));
        // A third load proves that the button reacts again after the component gave up, and the
        // new attempt clears the old message.
        _world.Click(Menu + "Ad", () => network.Loads.Count == 3);
        Assert.Equal("", SampleWorld.TextAt("MainMenuForm/AdLine"));
    }

    /// <summary>Records rewarded-video loads and never has a video ready; the test raises the load reports.</summary>
    private sealed class NeverReadyPlatform : IAdsPlatform
    {
        /// <summary>
        /// Kept in request order with the callback object of each load, so the test can answer a
        /// particular one.
        /// </summary>
        public List<(string PlaceId, RewardVideoLoadEvent Hub)> Loads { get; } = [];

        /// <summary>
        /// Calls this scenario should not make throw, so an unexpected one does not pass as a
        /// silent success.
        /// </summary>
        public void Init(string id, string appKey, InitEvent initEvent, Param param) => throw new NotSupportedException();

        public void LoadInterstitialAd(string placeId, InterstitialLoadEvent interstitialLoadEvent, Param param) => throw new NotSupportedException();

        public void ShowInterstitialAd(string placeId, InterstitialPlayEvent interstitialPlayEvent, Param param) => throw new NotSupportedException();

        /// <summary>
        /// Only records the request; no result is reported from here, which leaves the moment of
        /// each answer to the test.
        /// </summary>
        public void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param param) => Loads.Add((placeId, rewardVideoLoadEvent));

        public void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoLoadEvent, Param param) =>
            throw new InvalidOperationException("No video is ever ready to show.");

        /// <summary>
        /// Contradicts the successful load reports on purpose: this answer is what sends the
        /// component into its reload and then makes it give up.
        /// </summary>
        public bool IsRewardVideoReady(string placeId) => false;

        public void LoadBannerAd(string placeId, BannerEvent bannerEvent, Param param) => throw new NotSupportedException();

        public void RemoveBannerAd(string placeId, Param param) => throw new NotSupportedException();

        public void LoadSplashAd(string placeId, SplashAdLoadEvent splashLoad, Param param) => throw new NotSupportedException();

        public void ShowSplashAd(string placeId, SplashAdPlayEvent splashLoad, Param param) => throw new NotSupportedException();

        public bool IsSplashAdReady(string placeId) => false;
    }
}
