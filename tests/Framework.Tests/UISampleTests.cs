/*
 * Plays the sample game from start-up to quitting. Tests reach the main menu through StartToMenu,
 * queue clicks or keys, and step the engine until the wanted state or log line appears. Open
 * screens are compared as one text of name and number pairs, such as "HudForm:0 MainMenuForm:100",
 * while Probe reads colours from the recorded draw commands to tell what covers a point. Stored
 * settings and ad scripts that should affect the start must be set before StartToMenu.
 */
using AnyThinkPlugin;
using Board.Runtime;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.Localization;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// The sample game in the world of <see cref="SampleWorld"/> (the build step's package, the sample's code loaded from
/// its bytes): loading screen, hand-over, main menu, then the sample's screens through clicks and keys. The notice
/// board talks to the local services; the ad network stand-in answers at once and plays for a second.
/// </summary>
public sealed class UISampleTests : IDisposable, IClassFixture<LocalServicesFixture>
{
    /// <summary>
    /// Path prefix of the menu's buttons; it ends in a slash so that a button name can be added
    /// directly.
    /// </summary>
    private const string Menu = "UIForms/Root/MainMenuForm/Panel/Buttons/";
    /// <summary>
    /// This colour and the next serve to recognise a screen in Probe. They are compared exactly, so
    /// they must change together with the sample's own colours.
    /// </summary>
    private static readonly Colour s_loadingBackground = new(0.0941f, 0.1098f, 0.149f, 1f);
    private static readonly Colour s_menuPanel = new(0.13f, 0.42f, 0.33f, 1f);
    private readonly SampleWorld _world;
    /// <summary>
    /// A shortcut to the engine that belongs to the world, so Dispose only has to deal with the
    /// world.
    /// </summary>
    private readonly TestEngine _engine;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with a fresh world, while the
    /// services fixture is shared by the class.
    /// </summary>
    public UISampleTests(LocalServicesFixture services)
    {
        _world = new SampleWorld(services);
        _engine = _world.Engine;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The colour of the last fill or texture drawn over a screen point (top-left origin), or null when nothing is.</summary>
    private Colour? Probe(float x, float y) =>
        _world.Host.Recording.Commands
            .Where(c => c.Kind != RenderCommandKind.Text && c.Rect.Contains(x, y) && (c.Clip is null || c.Clip.Value.Contains(x, y)))
            .Select(c => (Colour?)c.Colour)
            .LastOrDefault();

    private void Click(string path, Func<bool> until)
    {
        // The click is only queued and takes effect while frames are stepped. The limit of 20
        // frames suits changes that need no outside work; ad, save and language steps go through
        // ClickUntilLog.
        UserInterface.Current.Events.QueueClick(path);
        _engine.StepUntil(until, maxFrames: 20);
    }

    private void ClickUntilLog(string path, string line)
    {
        UserInterface.Current.Events.QueueClick(path);
        // Waits in the way meant for work that finishes on other threads. The whole log is
        // searched, so a line that was logged earlier also ends the wait; use a text that is new
        // at this point of the test.
        _engine.StepUntilCrossThread(() => _engine.Logs.Contains(line));
    }

    /// <summary>
    /// Throws when the object or its Text is missing, so a wrong path fails the test at once
    /// instead of giving an empty text.
    /// </summary>
    private static string TextAt(string path) => SceneObject.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The colour is checked in the first frame, since the loading screen is gone by the time the
    /// menu is reached.
    /// </summary>
    private void StartToMenu() => _world.StartToMenu(firstFrame: () => Assert.Equal(s_loadingBackground, Probe(100, 100)));

    [Fact]
    public void Sample_LoadingScreenThenMainMenu_FormsOpenSwitchMaskAndCloseThroughClicks()
    {
        StartToMenu();
        Assert.Equal("HudForm:0 MainMenuForm:100", SampleWorld.OpenForms());
        // The point (420, 360) lies on the menu panel. Later tests probe it again to see whether
        // something covers the menu.
        Assert.Equal(s_menuPanel, Probe(420, 360));
        // The game has taken over: the loading backdrop and bar are gone.
        Assert.NotEqual(s_loadingBackground, Probe(100, 400));
        Assert.False(SceneObject.Find("OverlayCanvas/LoginPanel") is { ActiveInHierarchy: true });

        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        // Settings takes the menu's place: the menu leaves the open list but is kept as switched,
        // which is how Back can bring it up again.
        Assert.Equal(["MainMenuForm"], CoreHotFix.UI!.SwitchedUIForm.Select(r => r.UIFormBase!.GetType().Name));
        // Every sample button carries the click sound.
        Assert.Contains(CoreMain.Audio!.SoundHelpers, h => h.IsPlaying && h.AudioClipObject?.Name == "Click");
        Click("UIForms/Root/SettingsForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");

        // Unlike Settings, the dialog leaves the menu open below it and puts a mask between the
        // two: 100, 200, 300.
        Click(Menu + "Quit", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100 MaskUIForm:200 ConfirmDialog:300");
        _engine.Step();
        // The extra step draws a frame with the mask in it. The point lies outside the dialog, so
        // the mask's 60% black is the last thing drawn there.
        Assert.Equal(new Colour(0f, 0f, 0f, 0.6f), Probe(100, 600));
        Assert.Equal(CoreMain.Loc!.GS("Script/QuitQuestion"), TextAt("UIForms/Root/ConfirmDialog/Panel/Message"));
        Click("UIForms/Root/ConfirmDialog/Panel/No", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");

        Click(Menu + "Save", () => SampleWorld.OpenForms() == "HudForm:0 SaveForm:100");
        Click("UIForms/Root/SaveForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");

        Click(Menu + "Shop", () => SampleWorld.OpenForms() == "HudForm:0 ShopForm:100");
        // Runs long enough for the clock in the HUD, which stays open behind the shop, to move on
        // from 00:00.
        _engine.Step(120);
        Assert.NotEqual("00:00", SceneObject.Find("UIForms/Root/HudForm/Clock")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Sample_LanguageSwitch_ChangesEverySampleTextAndIsStored()
    {
        StartToMenu();
        Assert.Equal(Language.English, CoreMain.Loc!.Language);
        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        Assert.Equal("Language", TextAt("UIForms/Root/SettingsForm/Panel/LanguageLabel"));
        Assert.Equal("On", TextAt("UIForms/Root/SettingsForm/Panel/SoundToggle/Label"));

        ClickUntilLog("UIForms/Root/SettingsForm/Panel/Chinese", "Sample: language changed to ChineseSimplified");
        Assert.Equal("语言", TextAt("UIForms/Root/SettingsForm/Panel/LanguageLabel"));
        Assert.Equal("开", TextAt("UIForms/Root/SettingsForm/Panel/SoundToggle/Label"));
        Assert.Equal("返回", TextAt("UIForms/Root/SettingsForm/Back/Label"));
        // The notice button sits on a canvas of its own, outside the forms, and has to follow the
        // language too.
        Assert.Equal("公告", TextAt("NoticeBoardCanvas/NoticeButton/Text"));
        // The language is stored by its name as text, the same form the restart test below writes.
        Assert.Equal("ChineseSimplified", PersistentSettings.GetString(Constant.Setting.Language));
        Click("UIForms/Root/SettingsForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        // The menu was switched away while the language changed, so this shows that it takes on
        // the new texts when it returns.
        Assert.Equal("主菜单", TextAt("UIForms/Root/MainMenuForm/Panel/Title"));
        Assert.Equal("看广告", TextAt(Menu + "Ad/Label"));

        // Switching back proves that the texts are looked up again each time and are not only
        // replaced once.
        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        ClickUntilLog("UIForms/Root/SettingsForm/Panel/English", "Sample: language changed to English");
        Click("UIForms/Root/SettingsForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        Assert.Equal("Main Menu", TextAt("UIForms/Root/MainMenuForm/Panel/Title"));
        Assert.Equal("Watch an ad", TextAt(Menu + "Ad/Label"));
        Assert.Equal("Notices", TextAt("NoticeBoardCanvas/NoticeButton/Text"));
        Assert.Equal("English", PersistentSettings.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void Sample_MusicAndSoundChanged_AppliedAndStoredUnderTheFrameworkKeys()
    {
        StartToMenu();
        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        const string panel = "UIForms/Root/SettingsForm/Panel/";

        // Each click takes off a tenth, from full volume to 90% and then 80%. Waiting for each
        // line keeps the second click from being queued before the first has worked.
        ClickUntilLog(panel + "MusicDown", "Sample: music volume 90%");
        ClickUntilLog(panel + "MusicDown", "Sample: music volume 80%");
        ClickUntilLog(panel + "SoundToggle", "Sample: sound off");

        Assert.Equal("80%", TextAt(panel + "MusicValue"));
        Assert.Equal("Off", TextAt(panel + "SoundToggle/Label"));
        // Compared to three decimals, because repeated float steps need not land exactly on 0.8.
        Assert.Equal(0.8f, CoreMain.Audio!.MusicVolume, 3);
        Assert.Equal(0f, CoreMain.Audio.SoundVolume);
        Assert.Equal(0.8f, PersistentSettings.GetFloat(Constant.Setting.MusicVolume), 3);
        // Switching sound off is stored as a mute flag, although the volume in effect also reads
        // 0.
        Assert.Equal(1, PersistentSettings.GetInt(Constant.Setting.SoundMuted));
    }

    [Fact]
    public void Sample_StoredSettings_RestoredAtTheNextStart()
    {
        // What an earlier run's settings form stored.
        PersistentSettings.SetString(Constant.Setting.Language, "ChineseSimplified");
        // Written before StartToMenu, because the game reads its stored settings while starting;
        // later writes would not reach the menu or the audio.
        PersistentSettings.SetFloat(Constant.Setting.MusicVolume, 0.3f);
        PersistentSettings.SetInt(Constant.Setting.SoundMuted, 1);

        StartToMenu();
        Assert.Equal("主菜单", TextAt("UIForms/Root/MainMenuForm/Panel/Title"));
        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");

        // The stored 0.3 has to appear as 30%, so the form shows the restored value and not its
        // own default.
        Assert.Equal("30%", TextAt("UIForms/Root/SettingsForm/Panel/MusicValue"));
        Assert.Equal("关", TextAt("UIForms/Root/SettingsForm/Panel/SoundToggle/Label"));
        Assert.True(CoreMain.Audio!.SoundMute);
    }

    [Fact]
    public void Sample_SaveWrittenThenLoaded_ShowsTheWrittenCoinsNotTheLaterOnes()
    {
        StartToMenu();
        Click(Menu + "Save", () => SampleWorld.OpenForms() == "HudForm:0 SaveForm:100");
        const string panel = "UIForms/Root/SaveForm/Panel/";
        // Nothing has been saved yet: this is reported as an ordinary status, not as an error.
        ClickUntilLog(panel + "Load", "Sample: there is no save to load");
        Assert.Equal("There is no save yet.", TextAt(panel + "Status"));

        ClickUntilLog(panel + "Write", "Sample: save written: 100 coins");
        Assert.StartsWith("Save written: 100 coins", TextAt(panel + "Status"));
        Assert.True(File.Exists(Path.Combine(CoreMain.Save!.DirPath, "progress.sav")));
        Click("UIForms/Root/SaveForm/Back", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");

        // The reward changes the coins in play; loading brings back the saved ones.
        ClickUntilLog(Menu + "Ad", "Sample: ad reward granted: 10 coins, 110 in all");
        // Waits until the overlay is gone, because it lies over the menu and the next click is
        // meant for a menu button.
        Click("AdOverlay/Close", () => SceneObject.Find("AdOverlay") is null);
        Click(Menu + "Save", () => SampleWorld.OpenForms() == "HudForm:0 SaveForm:100");
        Assert.StartsWith("Now: 110 coins", TextAt(panel + "Status"));
        // 110 coins are in play and 100 are in the file, so only a real read of the file can give
        // 100 here.
        ClickUntilLog(panel + "Load", "Sample: save loaded: 100 coins");
        Assert.StartsWith("Save loaded: 100 coins", TextAt(panel + "Status"));
    }

    [Fact]
    public void Sample_DamagedSave_LoadIsRefusedWithAnErrorAndTheFileKept()
    {
        StartToMenu();
        var file = Path.Combine(CoreMain.Save!.DirPath, "progress.sav");
        // No save has been written in this world, so the folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x0F, 0x56, 0x30, 0x2C, 1, 2]);
        // Announced before the load is clicked, since the failure is logged as an error.
        _engine.Expect("Sample: the save cannot be read");
        Click(Menu + "Save", () => SampleWorld.OpenForms() == "HudForm:0 SaveForm:100");

        ClickUntilLog("UIForms/Root/SaveForm/Panel/Load", "Sample: the save cannot be read");

        Assert.Equal("The save cannot be read or written; see the log.", TextAt("UIForms/Root/SaveForm/Panel/Status"));
        // Still the six bytes written above: a failed load must not delete, empty or replace the
        // player's file.
        Assert.Equal(6, new FileInfo(file).Length);
    }

    [Fact]
    public void Sample_RewardedAd_OverlayShowsOverTheMenuAndTheRewardIsGranted()
    {
        StartToMenu();
        ClickUntilLog(Menu + "Ad", "Sample: showing a rewarded ad");
        // The overlay may arrive some frames after the log line. The single step that follows
        // draws it, so that Probe can see it.
        _engine.StepUntilCrossThread(() => SceneObject.Find("AdOverlay") is not null);
        _engine.Step();
        Assert.NotEqual(s_menuPanel, Probe(420, 360));

        // The reward is granted while the overlay is still open. Closing comes afterwards and
        // uncovers the menu panel again.
        _engine.StepUntilCrossThread(() => _engine.Logs.Contains("Sample: ad reward granted: 10 coins, 110 in all"));
        ClickUntilLog("AdOverlay/Close", "Sample: rewarded ad closed");
        _engine.Step();
        Assert.Equal(s_menuPanel, Probe(420, 360));
    }

    [Fact]
    public void Sample_RewardedAdWithoutFill_WarnsGrantsNothingAndCanBeTriedAgain()
    {
        // Set before the start, so that an ad load made during start-up meets the empty network as
        // well.
        ScriptedAdNetwork.Instance.Script = new AdNetworkScript { Default = new PlacementScript { Load = AdLoadOutcome.NoFill } };
        _engine.Expect("Sample: no rewarded ad could be loaded; no reward");
        StartToMenu();

        ClickUntilLog(Menu + "Ad", "Sample: no rewarded ad could be loaded; no reward");
        Assert.Null(SceneObject.Find("AdOverlay"));
        // Only the beginning of the line is searched for, so a reward of any size would be caught.
        Assert.False(_engine.Logs.Contains("Sample: ad reward granted"));

        // The network now has an ad again. A total of 110 after one reward of 10 shows that the
        // failed attempt left the coins at 100.
        ScriptedAdNetwork.Instance.Script = new AdNetworkScript { Default = new PlacementScript { Duration = TimeSpan.FromSeconds(1) } };
        ClickUntilLog(Menu + "Ad", "Sample: ad reward granted: 10 coins, 110 in all");
    }

    [Fact]
    public void Sample_NoticeBoard_OpensOverTheMenuAndClosesFromItsButton()
    {
        StartToMenu();
        const string button = "NoticeBoardCanvas/NoticeButton";
        UserInterface.Current.Events.QueueClick(button);
        // The dialog does not exist until the first click has built it. The pattern is false for
        // null, so the wait covers both building and opening.
        _engine.StepUntilCrossThread(() => BuiltBoard() is { SceneObject.ActiveInHierarchy: true });
        _engine.Step();
        Assert.NotEqual(s_menuPanel, Probe(420, 360));

        // The same button closes the board. It is only switched off, not destroyed, so BuiltBoard
        // must still find it.
        Click(button, () => BuiltBoard() is { SceneObject.ActiveInHierarchy: false });
        _engine.Step();
        Assert.Equal(s_menuPanel, Probe(420, 360));
    }

    [Fact]
    public void Sample_Keys_EscapeClosesTheTopScreenOrCancelsAndEnterConfirmsTheDialog()
    {
        StartToMenu();
        // Queues Enter or Escape for the coming frame and steps until the expected effect shows.
        void Key(bool submit, Func<bool> until)
        {
            // Enter or Escape, through the input stage as the keyboard and the script's key step give them.
            var frame = _engine.Runtime.Time.FrameCount + 1;
            // The script files key presses under a frame number, so the key has to be set for a
            // frame that has not run yet. Both calls return a value that is not needed.
            _ = submit ? _world.Host.Script.Submit(frame) : _world.Host.Script.Cancel(frame);
            _engine.StepUntil(until, maxFrames: 20);
        }

        // The main menu has nothing below it to go back to: Escape leaves it open.
        Key(false, () => !_world.Host.Script.HasPending);
        // The key has been taken by now. Two more frames give a wrongly closed menu time to show
        // up before the check.
        _engine.Step(2);
        Assert.Equal("HudForm:0 MainMenuForm:100", SampleWorld.OpenForms());

        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        Key(false, () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        Click(Menu + "Shop", () => SampleWorld.OpenForms() == "HudForm:0 ShopForm:100");
        Key(false, () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");

        // The notice board over a screen: Escape closes the board, then the screen.
        Click(Menu + "Settings", () => SampleWorld.OpenForms() == "HudForm:0 SettingsForm:100");
        UserInterface.Current.Events.QueueClick("NoticeBoardCanvas/NoticeButton");
        _engine.StepUntilCrossThread(() => BuiltBoard() is { SceneObject.ActiveInHierarchy: true });
        // Waits for the board alone; the next line then checks that the same Escape did not also
        // close the settings form below.
        Key(false, () => BuiltBoard() is { SceneObject.ActiveInHierarchy: false });
        Assert.Equal("HudForm:0 SettingsForm:100", SampleWorld.OpenForms());
        Key(false, () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        // Closed, the board takes no key: Escape on the menu still leaves everything as it is.
        Key(false, () => !_world.Host.Script.HasPending);
        _engine.Step(2);
        Assert.False(BuiltBoard()!.SceneObject.ActiveInHierarchy);

        Click(Menu + "Quit", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100 MaskUIForm:200 ConfirmDialog:300");
        // Escape answers the dialog like No: mask and dialog go, and the menu stays.
        Key(false, () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100");
        // The Quit button below stays selected; Enter still goes to the dialog on top.
        Click(Menu + "Quit", () => SampleWorld.OpenForms() == "HudForm:0 MainMenuForm:100 MaskUIForm:200 ConfirmDialog:300");
        // Last step of the test, because confirming the dialog asks the application to quit.
        Key(true, () => Engine.Platform.Application.IsQuitRequested);
    }

    /// <summary>The notice board dialog once the button has built it, open or closed.</summary>
    private static BoardDialog? BuiltBoard() => SceneObject.Find("NoticeBoardCanvas/NoticeButton")!.GetComponent<BoardDialogOpener>()!.Dialog;
}
