using System.Globalization;
using System.Reflection;
using Engine.Assets;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Tasks;
using Engine.Time;
using Engine.UI;
using Tavik.Framework.Runtime;

namespace Orvane.Framework;

/// <summary>The game's launcher: the loading bar, the retry and download dialogs, download progress, and the hook that creates the hot-update game's entry.</summary>
/// <remarks>
/// Sits on the first scene's start-up object in place of the framework's launcher. The panel, its text and its two
/// buttons are fields set in the scene; Enter clicks the confirm button and Escape the cancel button. Each question is
/// also put to the event system's dialog prompt, when the run has one (the player's terminal, or an answer given without
/// a user); the answer still comes as a click. Main thread only; the dialogs wait for clicks without blocking the loop.
/// </remarks>
public partial class GameLauncher : Launcher
{
    /// <summary>Where the loading bar's fill image is looked up at start.</summary>
    public const string FillImagePath = "OverlayCanvas/LoginPanel/Fill";

    /// <summary>The loading screen's backdrop and bar, hidden once the game has taken over.</summary>
    public static readonly string[] LoadingScreenPaths = ["OverlayCanvas/Background", "OverlayCanvas/LoginPanel"];

    /// <summary>The type the game's entry hook creates in each hot-update game assembly.</summary>
    public const string GameMainTypeName = "Orvane.Entity.GameMain";

    /// <summary>The network question's text (after a check that failed for want of network).</summary>
    public const string NetworkErrorText = "当前网络不可用，请检查网络设置后重试！";

    /// <summary>The retry question's text after a downloaded file failed its check: the network works, what arrived is damaged.</summary>
    public const string DamagedContentText = "下载的更新内容已损坏（校验未通过），请重试！";

    /// <summary>How many failed update checks a run without a user (<see cref="IDialogPrompt.RunWithoutUser"/>) makes before its start-up stops.</summary>
    public const int TriesWithoutUser = 3;

    private static readonly Func<Task> s_createGameMain = CreateGameMain;
    private int _failedChecks;

    /// <summary>The dialog panel, shown and hidden as a whole.</summary>
    [SerializeField]
    public Transform? panel;

    /// <summary>The panel's confirm button.</summary>
    [SerializeField]
    public Button? submit;

    /// <summary>The panel's cancel button.</summary>
    [SerializeField]
    public Button? cancle;

    /// <summary>The panel's message text.</summary>
    [SerializeField]
    public Text? txt;

    /// <summary>The loading bar's fill image, found at start; null when the scene has none.</summary>
    public static Image? FillImg;

    /// <summary>Logs the start line, starts the loading bar's tween, then runs the framework's start-up.</summary>
    public override void OnSceneStart()
    {
        Log.Info(string.Format(CultureInfo.CurrentCulture, "---{0:hh:mm:ss.ffff} :    GameLauncher  Start()", GameTime.LocalNow));
        FillImg = SceneObject.Find(FillImagePath)?.GetComponent<Image>();
        if (FillImg is null)
        {
            Log.Error("GameLauncher: no image at \"" + FillImagePath + "\"; start-up goes on without the loading bar.");
        }
        else
        {
            Tweens.FillAmount(FillImg, 0.1f, TimeSpan.FromSeconds(5)).SetEase(Ease.Linear);
        }
        base.OnSceneStart();
    }

    /// <summary>Asks whether to retry after the update check failed: true after the confirm button, false after the cancel button.</summary>
    /// <remarks>
    /// The text names the network, or damaged content when a downloaded file failed its check. The cancel button keeps
    /// its earlier listeners: one left by the download question still quits the application. A run without a user (a
    /// dialog prompt that answers by itself) retries after 1 s, then 2 s of unscaled time, and at the
    /// <see cref="TriesWithoutUser"/>th failure answers false with one line naming the cause, so its start-up ends as a
    /// failed one does.
    /// </remarks>
    protected override async Task<bool> HandleNetworkError()
    {
        var failure = LastUpdateFailure;
        // Nobody weighs a retry that the prompt confirms by itself: without a bound a dead network would hold start-up forever.
        if (UserInterface.Current.Events.DialogPrompt?.RunWithoutUser is { } runWithoutUser)
        {
            _failedChecks++;
            if (_failedChecks >= TriesWithoutUser)
            {
                Log.Error($"Start-up stopped: the update check failed {_failedChecks} times in {runWithoutUser}: {failure?.Message ?? "no cause was reported"}");
                return false;
            }
            await EngineTasks.Delay(TimeSpan.FromSeconds(1 << (_failedChecks - 1)), ignoreTimeScale: true, DestroyCancellationToken);
        }
        var (panelObject, text, confirm, cancel, keys) = RequireDialog();
        var retry = false;
        panelObject.SetActive(true);
        text.Content = failure is { ContentDamaged: true } ? DamagedContentText : NetworkErrorText;
        confirm.SceneObject.SetActive(true);
        confirm.OnClick.RemoveAllListeners();
        confirm.OnClick.AddListener(() => retry = true);
        cancel.SceneObject.SetActive(true);
        await NextClickAsync(confirm, cancel, text.Content, keys);
        panelObject.SetActive(false);
        return retry;
    }

    /// <summary>Asks whether to download <paramref name="mb"/> megabytes: true downloads; cancel quits the application and answers false.</summary>
    /// <remarks>The panel stays visible; the download steps hide its buttons and later the panel.</remarks>
    public override Task<bool> DisplayNeedDownloadDialog(float mb)
    {
        var (panelObject, text, confirm, cancel, keys) = RequireDialog();
        // A second click never answers twice.
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        panelObject.SetActive(true);
        text.Content = "检测到新版本内容需要更新, 预计更新大小: " + mb.ToString("0.00", CultureInfo.CurrentCulture) + "MB";
        confirm.SceneObject.SetActive(true);
        confirm.OnClick.RemoveAllListeners();
        confirm.OnClick.AddListener(() => answer.TrySetResult(true));
        cancel.SceneObject.SetActive(true);
        cancel.OnClick.RemoveAllListeners();
        cancel.OnClick.AddListener(() =>
        {
            Application.Quit();
            answer.TrySetResult(false);
        });
        UserInterface.Current.Events.DialogPrompt?.DialogOpened(text.Content, keys);
        return answer.Task;
    }

    /// <summary>Hides both buttons while the download runs.</summary>
    public override void OnDownloadStart()
    {
        base.OnDownloadStart();
        submit?.SceneObject.SetActive(false);
        cancle?.SceneObject.SetActive(false);
    }

    /// <summary>Hides the panel.</summary>
    public override void OnDownloadEnd()
    {
        base.OnDownloadEnd();
        panel?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the downloaded and total megabytes.</summary>
    public override void OnDownloadProgressUpdate(DownloadStatus status)
    {
        base.OnDownloadProgressUpdate(status);
        if (txt is not null)
        {
            txt.Content = ProgressText(status);
        }
    }

    /// <summary>Adds the game-entry hook (one shared callback, so a second call adds it again), then runs the base step.</summary>
    public override async Task OnCatalogInitializeSuccess()
    {
        TavikFramework.BeforeHotFixOnLauncher += s_createGameMain;
        await base.OnCatalogInitializeSuccess();
    }

    /// <summary>The progress line: downloaded and total bytes in megabytes (10^6 bytes) with two decimals.</summary>
    internal static string ProgressText(DownloadStatus status) =>
        "正在下载更新, 当前下载进度" + (status.DownloadedBytes / 1000000f).ToString("0.00", CultureInfo.CurrentCulture)
        + "MB/" + (status.TotalBytes / 1000000f).ToString("0.00", CultureInfo.CurrentCulture) + "MB";

    /// <summary>The game-entry hook: waits one frame, creates the entry in every hot-update game assembly, then hides the loading screen when one was created.</summary>
    internal static async Task CreateGameMain()
    {
        await EngineTasks.NextFrame();
        if (CreateGameMains(EntryCandidates()) > 0)
        {
            HideLoadingScreen();
        }
    }

    /// <summary>Hides the loading backdrop and bar: the game's own screens and level show from here on.</summary>
    /// <remarks>The dialog panel is left alone; the download steps hide it.</remarks>
    internal static void HideLoadingScreen()
    {
        foreach (var path in LoadingScreenPaths)
        {
            SceneObject.Find(path)?.SetActive(false);
        }
    }

    /// <summary>Creates one <see cref="GameMainTypeName"/> in each assembly whose full name contains "Assembly-Script" but neither "firstpass" nor "Editor"; the instances are not kept.</summary>
    /// <returns>How many entries were created.</returns>
    internal static int CreateGameMains(IEnumerable<Assembly> assemblies)
    {
        var created = 0;
        foreach (var assembly in assemblies)
        {
            var name = assembly.FullName ?? "";
            if (!name.Contains("Assembly-Script", StringComparison.Ordinal)
                || name.Contains("firstpass", StringComparison.Ordinal)
                || name.Contains("Editor", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                if (assembly.CreateInstance(GameMainTypeName) is not null)
                {
                    created++;
                }
            }
            catch (Exception exception) when (exception is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                Log.Exception(exception.InnerException ?? exception, "The game entry " + GameMainTypeName + " of " + name + " failed to start");
            }
        }
        return created;
    }

    /// <summary>The assemblies the entry hook looks in: those loaded in the process.</summary>
    // Only the live hot code: a discarded load attempt must never make a second entry.
    private static IReadOnlyList<Assembly> EntryCandidates() => EngineRuntime.Require().HotCode.LiveAssemblies;

    /// <summary>The dialog's parts; the panel takes the submit key for the confirm button and the cancel key for the cancel button.</summary>
    private (SceneObject Panel, Text Text, Button Confirm, Button Cancel, DialogKeys Keys) RequireDialog()
    {
        if (panel is null || txt is null || submit is null || cancle is null)
        {
            throw new InvalidOperationException("GameLauncher needs its panel, txt, submit and cancle fields set in the scene.");
        }
        return (panel.SceneObject, txt, submit, cancle, DialogKeys.Set(panel.SceneObject, submit, cancle));
    }

    /// <summary>Completes at the next click of either button; listeners added earlier run first.</summary>
    private Task NextClickAsync(Button confirm, Button cancel, string question, DialogKeys keys)
    {
        var clicked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action? done = null;
        done = () =>
        {
            confirm.OnClick.RemoveListener(done!);
            cancel.OnClick.RemoveListener(done!);
            clicked.TrySetResult();
        };
        confirm.OnClick.AddListener(done);
        cancel.OnClick.AddListener(done);
        UserInterface.Current.Events.DialogPrompt?.DialogOpened(question, keys);
        return clicked.Task;
    }
}
