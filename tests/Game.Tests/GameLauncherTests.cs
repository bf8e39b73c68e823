using System.Globalization;
using Engine.Assets;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using Microsoft.Extensions.Time.Testing;
using Orvane.Framework;
using Player;
using Tavik.Framework.Runtime;
using TestSupport;

namespace Game.Tests;

public sealed class GameLauncherTests : IDisposable
{
    private static readonly DateTimeOffset s_start = new DateTimeOffset(2026, 12, 27, 13, 4, 5, TimeSpan.Zero).AddTicks(1234567);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private TestEngine? _engine;
    private HeadlessWindowHost? _host;

    public GameLauncherTests()
    {
        // The texts format numbers in the current culture; pin it so the table means one thing.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public enum Click
    {
        Confirm,
        Cancel,
        SubmitKey,
        CancelKey,
    }

    private TestEngine Engine => _engine!;

    private TestGameLauncher Launcher => SceneObject.FindFirst<TestGameLauncher>()!;

    public void Dispose()
    {
        _host?.Dispose();
        _engine?.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private static TestEngine NewEngine(Func<Engine.Loop.EngineOptions, Engine.Loop.EngineOptions>? configure = null)
    {
        var engine = new TestEngine(configure: configure);
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Resources"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Resources", "BuiltInBundle.json"), """{"m_BundleNames":[],"ChannelName":"official","Platform":"Android"}""");
        return engine;
    }

    private void Start(bool confirmDialogs = false, string scene = LaunchScene.Text)
    {
        var wall = new FakeTimeProvider(s_start);
        wall.SetLocalTimeZone(TimeZoneInfo.Utc);
        _engine = NewEngine(o => o with { WallClock = wall, ScreenWidth = 1280, ScreenHeight = 720 });
        if (confirmDialogs)
        {
            _engine.Runtime.UserInterface.Events.DialogPrompt = new ConfirmingDialogPrompt(_engine.Runtime.UserInterface.Events);
        }
        _engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        _host = new HeadlessWindowHost();
        _host.Attach(_engine.Runtime);
        SceneManager.LoadSceneFromText("Launch", scene);
        _engine.StepUntil(() => _engine.Logs.Contains("Start-up finished"), maxFrames: 30);
    }

    private void ClickButton(Click click)
    {
        if (click is Click.SubmitKey or Click.CancelKey)
        {
            // Enter or Escape, through the input stage as the keyboard and the script's key step give them.
            var frame = Engine.Runtime.Time.FrameCount + 1;
            _ = click == Click.SubmitKey ? _host!.Script.Submit(frame) : _host!.Script.Cancel(frame);
            Engine.Step(2);
            return;
        }
        var button = click == Click.Confirm ? Launcher.submit! : Launcher.cancle!;
        // Through the input stage and hit-testing, as a pointer would.
        UserInterface.Current.Events.QueueClick(button.SceneObject);
        Engine.StepUntil(() => !UserInterface.Current.Events.HasQueuedClicks, maxFrames: 10);
        Engine.Step();
    }

    private bool PanelShown => Launcher.panel!.SceneObject.ActiveSelf;

    private int QuitLines => Engine.Logs.Entries.Count(e => e.Message == "Application quit requested");

    [Fact]
    public void Start_LogsTheLocalTimeOnA12HourClockAndTweensTheFillLinearlyToATenth()
    {
        Start();
        Assert.Contains("---01:04:05.1234 :    GameLauncher  Start()", Engine.Logs.AllMessages);
        Assert.NotNull(GameLauncher.FillImg);
        Assert.Same(SceneObject.Find("OverlayCanvas/LoginPanel/Fill")!.GetComponent<Image>(), GameLauncher.FillImg);
        var first = GameLauncher.FillImg!.FillAmount;
        Engine.Step(150);
        var half = GameLauncher.FillImg.FillAmount;
        Engine.Step(200);
        Assert.InRange(half, 0.06f - 0.01f, 0.06f + 0.01f);
        Assert.True(first < half);
        Assert.Equal(0.1f, GameLauncher.FillImg.FillAmount, 4);
    }

    [Fact]
    public void Start_NoFillImage_LogsAnErrorAndStartUpGoesOn()
    {
        var error = "GameLauncher: no image at \"OverlayCanvas/LoginPanel/Fill\"";
        var scene = LaunchScene.Text.Replace("\"name\":\"Fill\"", "\"name\":\"Bar\"", StringComparison.Ordinal);
        _engine = NewEngine();
        _engine.Expect(error);
        SceneManager.LoadSceneFromText("Launch", scene);
        _engine.StepUntil(() => _engine.Logs.Contains("Start-up finished"), maxFrames: 30);
        Assert.Null(GameLauncher.FillImg);
        Assert.Single(_engine.Logs.Entries, e => e.Message.StartsWith(error, StringComparison.Ordinal));
    }

    public static TheoryData<string, Click[], bool, string, bool, int> DialogCases => new()
    {
        // question, clicks, answer, text, panel shown afterwards, quit requests
        { "network", [Click.Confirm], true, "当前网络不可用，请检查网络设置后重试！", false, 0 },
        { "network", [Click.Cancel], false, "当前网络不可用，请检查网络设置后重试！", false, 0 },
        { "download 1.5", [Click.Confirm], true, "检测到新版本内容需要更新, 预计更新大小: 1.50MB", true, 0 },
        { "download 1.5", [Click.Cancel], false, "检测到新版本内容需要更新, 预计更新大小: 1.50MB", true, 1 },
        { "download 1.5", [Click.Confirm, Click.Cancel], true, "检测到新版本内容需要更新, 预计更新大小: 1.50MB", true, 1 },
        { "download 1.5, then network", [Click.Confirm, Click.Cancel], false, "当前网络不可用，请检查网络设置后重试！", false, 1 },
        { "download 1.5, then network", [Click.Cancel, Click.Cancel], false, "当前网络不可用，请检查网络设置后重试！", false, 1 },
        { "network", [Click.SubmitKey], true, "当前网络不可用，请检查网络设置后重试！", false, 0 },
        { "network", [Click.CancelKey], false, "当前网络不可用，请检查网络设置后重试！", false, 0 },
        { "download 1.5", [Click.SubmitKey], true, "检测到新版本内容需要更新, 预计更新大小: 1.50MB", true, 0 },
        { "download 1.5", [Click.CancelKey], false, "检测到新版本内容需要更新, 预计更新大小: 1.50MB", true, 1 },
        // A downloaded file that failed its check: the network is fine, the question says what arrived is damaged.
        { "damaged", [Click.Confirm], true, "下载的更新内容已损坏（校验未通过），请重试！", false, 0 },
    };

    /// <remarks>"download, then network": the first click answers the download question, the second the network one.</remarks>
    [Theory]
    [MemberData(nameof(DialogCases))]
    public void Dialog_Clicks_GiveTheAnswerTextPanelAndQuitRequests(string question, Click[] clicks, bool answer, string text, bool panelShown, int quits)
    {
        Start();
        Task<bool> asked;
        var rest = clicks.AsEnumerable();
        if (question.StartsWith("download", StringComparison.Ordinal))
        {
            asked = Launcher.DisplayNeedDownloadDialog(1.5f);
            Assert.True(PanelShown);
            if (question.Contains("then network", StringComparison.Ordinal))
            {
                ClickButton(rest.First());
                rest = rest.Skip(1);
                Engine.Await(asked, maxFrames: 5);
                asked = Launcher.AskNetworkErrorAsync();
            }
        }
        else
        {
            if (question == "damaged")
            {
                Launcher.Failure = new UpdateFailure("Download failed: A.0123.bytes: the downloaded content is damaged (MD5 mismatch)", ContentDamaged: true);
            }
            asked = Launcher.AskNetworkErrorAsync();
        }
        Assert.True(PanelShown);
        Assert.True(Launcher.submit!.SceneObject.ActiveSelf);
        Assert.True(Launcher.cancle!.SceneObject.ActiveSelf);
        foreach (var click in rest)
        {
            ClickButton(click);
        }
        Assert.Equal(answer, Engine.Await(asked, maxFrames: 5));
        Assert.Equal(text, Launcher.txt!.Content);
        Assert.Equal(panelShown, PanelShown);
        Assert.Equal(quits, QuitLines);
        Assert.Equal(quits > 0, Application.IsQuitRequested);
    }

    [Fact]
    public void Download_ProgressAndEnd_HideTheButtonsShowMegabytesThenHideThePanel()
    {
        Start();
        var asked = Launcher.DisplayNeedDownloadDialog(0.25f);
        ClickButton(Click.Confirm);
        Assert.True(Engine.Await(asked, maxFrames: 5));
        Launcher.OnDownloadStart();
        Assert.False(Launcher.submit!.SceneObject.ActiveSelf);
        Assert.False(Launcher.cancle!.SceneObject.ActiveSelf);
        Launcher.OnDownloadProgressUpdate(new DownloadStatus { DownloadedBytes = 1_234_567, TotalBytes = 25_000_000 });
        Assert.Equal("正在下载更新, 当前下载进度1.23MB/25.00MB", Launcher.txt!.Content);
        Assert.True(PanelShown);
        Launcher.OnDownloadEnd();
        Assert.False(PanelShown);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("download")]
    public void Yes_DialogIsConfirmedByAClickThroughTheInputStage(string question)
    {
        Start(confirmDialogs: true);
        var asked = question == "network" ? Launcher.AskNetworkErrorAsync() : Launcher.DisplayNeedDownloadDialog(2f);
        // The first retry of a run without a user waits 1 s.
        Assert.True(Engine.Await(asked, maxFrames: 80));
        Assert.Equal(0, QuitLines);
    }

    [Fact]
    public void Yes_NoNetwork_ChecksThreeTimesWithABackOffThenStopsStartUpNamingTheCause()
    {
        var scene = LaunchScene.Text.Replace("\"m_EnableHotFix\":false", "\"m_EnableHotFix\":true", StringComparison.Ordinal);
        _engine = NewEngine(o => o with { NetworkReachability = NetworkReachability.NotReachable, ScreenWidth = 1280, ScreenHeight = 720 });
        _engine.Runtime.UserInterface.Events.DialogPrompt = new ConfirmingDialogPrompt(_engine.Runtime.UserInterface.Events);
        _engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        _engine.Expect("没有网络： 后续不会更新catalog");
        _engine.Expect("Start-up stopped: ");
        _host = new HeadlessWindowHost();
        _host.Attach(_engine.Runtime);
        SceneManager.LoadSceneFromText("Launch", scene);

        var frames = 0;
        _engine.StepUntil(() => { frames++; return Application.IsQuitRequested; }, maxFrames: 600);

        Assert.Equal(3, _engine.Logs.Entries.Count(e => e.Message == "没有网络： 后续不会更新catalog"));
        Assert.Equal(2, _engine.Logs.Entries.Count(e => e.Message == "--yes: confirming the dialog"));
        // 1 s, then 2 s of unscaled time between the tries.
        Assert.True(frames >= 180, $"quit after {frames} frames");
        Assert.Equal(["Start-up stopped: the update check failed 3 times in a run without a user (--yes): the device reports no network"],
            _engine.Logs.Entries.Where(e => e.Level == global::Engine.Logging.LogLevel.Error).Select(e => e.Message));
        Assert.DoesNotContain("Start-up finished", _engine.Logs.AllMessages);
    }

    [Fact]
    public void Prompt_AUserAnswers_GetsEachQuestionAtOnceAndIsNeverCutOff()
    {
        Start();
        var prompt = new RecordingPrompt();
        UserInterface.Current.Events.DialogPrompt = prompt;
        // More failed checks than a run without a user makes: only a prompt that answers by itself bounds them.
        for (var i = 0; i <= GameLauncher.TriesWithoutUser; i++)
        {
            var asked = Launcher.AskNetworkErrorAsync();
            Assert.Equal(i + 1, prompt.Questions.Count);
            ClickButton(Click.Confirm);
            Assert.True(Engine.Await(asked, maxFrames: 5));
        }
        var download = Launcher.DisplayNeedDownloadDialog(1.5f);
        ClickButton(Click.Confirm);
        Assert.True(Engine.Await(download, maxFrames: 5));
        Assert.Equal([.. Enumerable.Repeat(GameLauncher.NetworkErrorText, GameLauncher.TriesWithoutUser + 1), "检测到新版本内容需要更新, 预计更新大小: 1.50MB"], prompt.Questions);
        Assert.All(prompt.Keys, k => Assert.Same(Launcher.submit, k.Submit));
        Assert.DoesNotContain(Engine.Logs.Entries, e => e.Message.StartsWith("Start-up stopped", StringComparison.Ordinal) || e.Message.Contains("--yes", StringComparison.Ordinal));
    }

    [Fact]
    public void CatalogReady_EachCallAddsTheOneSharedEntryHook()
    {
        Start();
        var hooks = Tavik.Framework.Runtime.TavikFramework.BeforeHotFixOnLauncher!.GetInvocationList();
        Assert.Single(hooks);
        Engine.Await(Launcher.OnCatalogInitializeSuccess(), maxFrames: 5);
        var after = Tavik.Framework.Runtime.TavikFramework.BeforeHotFixOnLauncher!.GetInvocationList();
        Assert.Equal(2, after.Length);
        Assert.Equal(after[0], after[1]);
    }

    /// <summary>A prompt a user answers: it only records what it was asked.</summary>
    private sealed class RecordingPrompt : IDialogPrompt
    {
        public List<string> Questions { get; } = [];

        public List<DialogKeys> Keys { get; } = [];

        public void DialogOpened(string text, DialogKeys keys)
        {
            Questions.Add(text);
            Keys.Add(keys);
        }
    }
}
