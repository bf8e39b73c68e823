using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Orvane.UI;
using TavikMail.Runtime;

namespace Orvane.Online;

/// <summary>Uploads a small save to the cloud and fetches it back, the transfer's progress on a bar.</summary>
/// <remarks>
/// The local copy lives in the data folder as "Online/cloud-save.txt"; it is only ever replaced whole, and a fetch
/// shows what came back without writing over it.
/// </remarks>
public sealed class CloudSaveForm : OnlineScreen, ICloudSave, ICloudLoad
{
    private const int Slot = 0;

    private Image? _bar;
    private Text? _progress;

    private static string LocalCopyPath => Path.Combine(Application.PersistentDataPath, "Online", "cloud-save.txt");

    protected override void InstallActions()
    {
        _bar = FormWidgets.Find<Image>(Transform, "Panel/Progress/Fill");
        _progress = FormWidgets.Find<Text>(Transform, "Panel/Progress/Label");
        FormWidgets.Button(Transform, "Panel/Upload").OnClick.AddListener(() => Run("cloud save upload", UploadAsync));
        FormWidgets.Button(Transform, "Panel/Fetch").OnClick.AddListener(() => Run("cloud save fetch", FetchAsync));
    }

    protected override void Shown()
    {
        SetProgress(0f, "");
        Show(OnlineTexts.Get("Script/Online/CloudHint"));
    }

    private async Task UploadAsync()
    {
        if (SignedIn() is not { } session)
        {
            return;
        }
        WriteLocalCopy(session);
        SetProgress(0f, OnlineTexts.Get("Script/Online/Uploading"));
        await OnlineSession.Backend!.CloudSaveUploadWithSign(session.ClientId, OnlineSession.GameId, LocalCopyPath, this,
            "level 3", Slot, Device.UniqueId, false);
    }

    private async Task FetchAsync()
    {
        if (SignedIn() is not { } session)
        {
            return;
        }
        SetProgress(0f, OnlineTexts.Get("Script/Online/Fetching"));
        await OnlineSession.Backend!.CloudSaveDownloadWithSign(session.ClientId, OnlineSession.GameId, this, Device.UniqueId, false, Slot);
    }

    public void OnUploadStart() => SetProgress(0.5f, OnlineTexts.Get("Script/Online/Uploading"));

    public void OnUploadSuccess()
    {
        SetProgress(1f, "100%");
        Show(OnlineTexts.Get("Script/Online/Uploaded"));
        Log.Info("Sample: cloud save uploaded");
    }

    public void OnUploadFailed(long code) => Failed("upload", code);

    public void OnDownloadStart() => SetProgress(0f, "0%");

    public void Report(float value) => SetProgress(value, ((int)(value * 100)).ToString(CultureInfo.InvariantCulture) + "%");

    public void OnDownloadSuccess(byte[] downLoadedData)
    {
        SetProgress(1f, "100%");
        var text = Encoding.UTF8.GetString(downLoadedData);
        var same = File.Exists(LocalCopyPath) && File.ReadAllBytes(LocalCopyPath).AsSpan().SequenceEqual(downLoadedData);
        Show(OnlineTexts.Format("Script/Online/Fetched", downLoadedData.Length) + "\n" + text);
        Log.Info("Sample: cloud save fetched: " + downLoadedData.Length + " bytes, " + (same ? "the same as the local copy" : "not the local copy"));
    }

    public void OnDownloadFailed(long code) => Failed("fetch", code);

    private void Failed(string what, long code)
    {
        SetProgress(0f, "");
        Show(BackendFailure.FromCode(code).Text);
        Log.Warning("Sample: cloud save " + what + " failed: code " + code);
    }

    // Rewritten only when the content changed, and then as a whole, so a failure never leaves half a save.
    private static void WriteLocalCopy(OnlineSession session)
    {
        var bytes = Encoding.UTF8.GetBytes("Orvane sample save\nplayer=" + session.PlayerName + "\nlevel=3\ncoins=120\n");
        var path = LocalCopyPath;
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private void SetProgress(float value, string label)
    {
        if (_bar is { IsAlive: true })
        {
            _bar.FillAmount = value;
        }
        if (_progress is { IsAlive: true })
        {
            _progress.Content = label;
        }
    }
}
