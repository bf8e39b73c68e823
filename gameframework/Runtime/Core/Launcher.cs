using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Engine.Assets;
using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;
using Newtonsoft.Json;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime;

/// <summary>The start-up behaviour of the first scene: built-in bundle list, asset-catalog hooks, update check, catalog start, then the hand-over.</summary>
/// <remarks>
/// Every step a game may present or decide differently is virtual; the game's launcher overrides the dialog and
/// progress steps. Everything runs on the main thread as one asynchronous flow.
/// </remarks>
public partial class Launcher : SceneBehaviour, IProgress<float>
{
    public static readonly string[] SizeUnits = ["bytes", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB"];

    /// <summary>Ask the update service for the version record.</summary>
    [SerializeField]
    public bool IsCheckRemoteConfig;

    /// <summary>Where the update check posts; a setting of the first scene (the player's is "{LocalServices}/checkupdate").</summary>
    [SerializeField]
    private string m_CheckUpdatesConfigUrl = "";

    /// <summary>Run the update check at all.</summary>
    [SerializeField]
    private bool m_EnableHotFix = true;

    /// <summary>Hot-update assemblies are in use; when false only catalogs and bundles are updated.</summary>
    [SerializeField]
    private bool m_EnableHotCode = true;

    private readonly List<Assembly> _hotAssemblies = [];
    private HashSet<string>? m_BuildInBundle;
    protected string? m_RemoteCatalogUrl;
    protected string m_ChannelName = "test";
    private bool m_IsTestDevice;
    protected string m_Platform = "Android";
    private HotFixVersionInfo? _hotFixVersion;
    private DownloadStatus _downloadStatus;
    private long _preDownloadedBytes;
    private long _currentTotalBytes;

    /// <summary>Text for the user about the update; the update service's tips replace it.</summary>
    public string UpdateTips { get; protected set; } = "当前为最新版本";

    internal bool EnableHotFix => m_EnableHotFix;

    internal bool EnableHotCode => m_EnableHotCode;

    internal string CheckUpdatesConfigUrl => m_CheckUpdatesConfigUrl;

    internal bool IsTestDevice
    {
        get => m_IsTestDevice;
        set => m_IsTestDevice = value;
    }

    internal IReadOnlySet<string>? BuildInBundle => m_BuildInBundle;

    internal HotFixVersionInfo? HotFixVersion
    {
        get => _hotFixVersion;
        set => _hotFixVersion = value;
    }

    internal DownloadStatus CurrentDownloadStatus => _downloadStatus;

    internal IReadOnlyList<Assembly> HotAssemblies => _hotAssemblies;

    /// <summary>Sets what <see cref="Report"/> counts from: bytes before the current assembly, and the current assembly's size.</summary>
    internal void BeginAssemblyDownload(long preDownloadedBytes, long currentTotalBytes)
    {
        _preDownloadedBytes = preDownloadedBytes;
        _currentTotalBytes = currentTotalBytes;
    }

    /// <summary>The progress receiver of each assembly download: downloaded bytes so far, then the progress step.</summary>
    public virtual void Report(float value)
    {
        _downloadStatus.DownloadedBytes = _preDownloadedBytes + (long)(float)(_currentTotalBytes * value);
        OnDownloadProgressUpdate(_downloadStatus);
    }

    /// <summary>The engine's start step: the whole start-up flow, run on as an asynchronous flow.</summary>
    /// <remarks>
    /// An exception ends the flow and reaches the engine log; nothing further runs. A file or data problem (a file where
    /// a folder belongs, a missing or damaged shipped file) is one line naming it; any other exception keeps its stack.
    /// </remarks>
    public virtual async void OnSceneStart()
    {
        try
        {
            await StartUpAsync();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Start-up stopped: " + exception.Message);
        }
        catch (OperationCanceledException) when (DestroyCancellationToken.IsCancellationRequested)
        {
            // The run ended while start-up waited (a retry's back-off): nothing is left to start.
        }
    }

    private async Task StartUpAsync()
    {
        m_IsTestDevice = false;
        ReadBuiltInBundle();
        AssetCatalog.Current.InternalIdTransformFunc = InternalIdTransformFunc;
        AssetCatalog.Current.WebRequestOverride = WebRequestOverride;
        if (m_EnableHotFix)
        {
            while (!await CheckRemoteUpdate())
            {
                if (!await HandleNetworkError())
                {
                    Application.Quit();
                    return;
                }
            }
        }
        await AssetCatalog.Current.InitializeAsync();
        await OnCatalogInitializeSuccess();
        var framework = GetTavikFramework() ?? throw new InvalidOperationException("The launcher's object has no TavikFramework.");
        await framework.LauncherMain();
        CollectHotAssemblies();
        await framework.LauncherHotFix(_hotAssemblies.ToArray());
        _hotAssemblies.Clear();
        Log.Info("Start-up finished: hot-update code is running");
    }

    /// <summary>Reads the "BuiltInBundle" text resource: shipped bundles, remote catalog, channel and platform.</summary>
    public virtual void ReadBuiltInBundle()
    {
        var text = TextResources.Load("BuiltInBundle");
        BuiltInBundle? bundle = null;
        if (text is not null)
        {
            try
            {
                bundle = EngineJson.FromJson<BuiltInBundle>(text);
            }
            catch (JsonException exception)
            {
                Log.Error("The BuiltInBundle resource is not valid JSON: " + exception.Message);
            }
        }
        if (bundle is null)
        {
            m_BuildInBundle = [];
            Log.Error("无法读取到本地BuiltInBundle文件");
            return;
        }
        if (!bundle.HasBundleNames)
        {
            // A null list is read as an empty one; the rest of the file still applies.
            Log.Error("无法读取到本地BuiltInBundle文件");
        }
        m_BuildInBundle = new HashSet<string>(bundle.BundleNames, StringComparer.Ordinal);
        m_RemoteCatalogUrl = bundle.RemoteCatalogUrl;
        // The built-in catalog is updated from the remote catalog the list names.
        AssetCatalog.Current.RemoteCatalogAddress = bundle.RemoteCatalogUrl;
        m_ChannelName = bundle.ChannelName ?? m_ChannelName;
        AssetCatalog.Current.Properties.SetPropertyValue("TavikCurrentChannel", m_ChannelName);
        m_Platform = bundle.Platform ?? m_Platform;
    }

    /// <summary>The location hook: a bundle shipped in the package is read from the package's "RemoteBundle" folder.</summary>
    public virtual string InternalIdTransformFunc(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.Data is BundleRequestOptions && m_BuildInBundle is not null && m_BuildInBundle.Contains(location.PrimaryKey))
        {
            return PackageDataFolder() + "/RemoteBundle/" + location.PrimaryKey;
        }
        return location.InternalId;
    }

    /// <summary>The request hook: on a test device, requests into the channel's folder go to its test folder.</summary>
    protected virtual void WebRequestOverride(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!m_IsTestDevice)
        {
            return;
        }
        var segment = "/" + m_ChannelName + "/";
        if (request.Url.Contains(segment, StringComparison.Ordinal))
        {
            request.Url = request.Url.Replace(segment, "/" + m_ChannelName + "-taviktest/", StringComparison.Ordinal);
        }
    }

    /// <summary>Asked after every failed update check; true tries again. The base answers false.</summary>
    protected virtual Task<bool> HandleNetworkError() => Task.FromResult(false);

    /// <summary>Asked before the update service is contacted; false skips it for this check. The base answers true.</summary>
    protected virtual Task<bool> RequestPermission() => Task.FromResult(true);

    /// <summary>Posts the update service's form and answers its version record, or null without a usable answer.</summary>
    protected virtual async Task<HotFixVersionInfo?> CheckServerInfo()
    {
        const string userId = "FakeUniqueId";
        Log.Info("当前设备ID: " + userId);
        var form = new List<KeyValuePair<string, string>>
        {
            new("platform", m_Platform),
            new("channel", m_ChannelName),
            new("version", Application.Version),
            new("userId", userId),
        };
        using var request = WebRequest.Post(m_CheckUpdatesConfigUrl, form);
        request.Timeout = UpdateServiceTimeout;
        request.MaxResponseBytes = MaxRecordBytes;
        try
        {
            var result = await request.SendAsync();
            if (result != WebRequestResult.Success)
            {
                // A reply that began and then broke off, or ran over the limit, is reported as an error.
                if (result == WebRequestResult.DataProcessingError || (result == WebRequestResult.ConnectionError && request.ResponseCode != 0))
                {
                    Log.Warning("CheckServerInfo Post error: " + request.Error);
                }
                else if (result == WebRequestResult.ConnectionError)
                {
                    // No reply at all (services down, a time-out): said once, so a start on old content is explained.
                    Log.Info($"CheckServerInfo: the update service at {request} did not answer ({request.Error}); start-up goes on with the content on the device");
                }
                else if (result == WebRequestResult.ProtocolError)
                {
                    // Without this line a failing update service would go unnoticed: start-up quietly keeps the old content.
                    Log.Info($"CheckServerInfo: the update service answered HTTP {request.ResponseCode}; start-up goes on with the content on the device");
                }
                return null;
            }
            var text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }
            var record = JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings);
            // Nothing of a reply becomes a path or an address before it is checked.
            if (record?.FindProblem() is { } problem)
            {
                Log.Warning("CheckServerInfo Post error: the update service's record is unusable: " + problem);
                return null;
            }
            return record;
        }
        catch (Exception exception)
        {
            Log.Warning("CheckServerInfo Post error: " + exception.Message);
            return null;
        }
    }

    /// <summary>Run after the asset catalog is initialised; the base activates the direct child named "Audio".</summary>
    public virtual Task OnCatalogInitializeSuccess()
    {
        Transform.Find("Audio")?.SceneObject.SetActive(true);
        return Task.CompletedTask;
    }

    public virtual void OnDownloadStart()
    {
    }

    public virtual void OnDownloadEnd()
    {
    }

    public virtual void OnDownloadProgressUpdate(DownloadStatus status)
    {
    }

    /// <summary>Asked before a download of <paramref name="mb"/> megabytes; true downloads. The base answers true.</summary>
    public virtual Task<bool> DisplayNeedDownloadDialog(float mb) => Task.FromResult(true);

    /// <summary>The framework object on the launcher's own scene object.</summary>
    public virtual TavikFramework? GetTavikFramework() => SceneObject.GetComponent<TavikFramework>();

    /// <summary>A size in bytes as text with the unit that keeps it at most 1024 ("1.50 KB").</summary>
    public static string ToFileSize(double value)
    {
        for (var i = 0; i < SizeUnits.Length; i++)
        {
            if (value <= System.Math.Pow(1024, i + 1))
            {
                return ThreeNonZeroDigits(value / System.Math.Pow(1024, i)) + " " + SizeUnits[i];
            }
        }
        return ThreeNonZeroDigits(value / System.Math.Pow(1024, SizeUnits.Length - 1)) + " " + SizeUnits[^1];
    }

    /// <summary>"0,0" from 100, "0.0" from 10, else "0.00", in the current culture.</summary>
    public static string ThreeNonZeroDigits(double value)
    {
        var format = value >= 100 ? "0,0" : value >= 10 ? "0.0" : "0.00";
        return value.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>Writes the held record as the cached record under the protected storage path, marked as a normal update.</summary>
    /// <remarks>Written to a temporary file and moved into place, so a failed write never leaves a cut-off record.</remarks>
    internal void SaveDllInfoFile()
    {
        var record = _hotFixVersion ?? throw new InvalidOperationException("No version record is held.");
        record.CurrentBuildVersionUpdateTips = "";
        record.IsInWhiteList = false;
        record.IsNormalUpdate = true;
        var json = JsonConvert.SerializeObject(record, TavikFramework.VersionJsonSerializerSettings);
        var root = RuntimeUtilities.Path.GetProtectPath;
        CreateCacheFolder();
        AtomicFile.WriteAllText(root + HotFixVersionInfo.VersionInfoFileName, json);
    }

    /// <summary>The cached record under the protected storage path, or null when there is none.</summary>
    /// <exception cref="JsonException">The cached record does not parse.</exception>
    /// <exception cref="InvalidDataException">The cached record parses but names unusable entries.</exception>
    internal static HotFixVersionInfo? ReadCachedVersionInfo()
    {
        var path = CachedRecordPath;
        if (!File.Exists(path))
        {
            return null;
        }
        var record = JsonConvert.DeserializeObject<HotFixVersionInfo>(File.ReadAllText(path), TavikFramework.VersionJsonSerializerSettings)
            ?? throw new InvalidDataException("The cached version record is empty.");
        if (record.FindProblem() is { } problem)
        {
            throw new InvalidDataException("The cached version record is unusable: " + problem);
        }
        return record;
    }

    private static string CachedRecordPath => RuntimeUtilities.Path.GetProtectPath + HotFixVersionInfo.VersionInfoFileName;

    /// <summary>Reads a file of the package data folder; null on any failure.</summary>
    internal static async Task<byte[]?> BytesReaderInPackageData(string path)
    {
        var request = await ReadPackageData(path);
        return request;
    }

    /// <summary>Reads a text file of the package data folder; null on any failure.</summary>
    internal static async Task<string?> TextReaderInPackageData(string path)
    {
        var bytes = await ReadPackageData(RuntimeUtilities.Platform.IsiOS ? "file://" + path : path);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    private static async Task<byte[]?> ReadPackageData(string path)
    {
        try
        {
            using var request = WebRequest.Get(path);
            var result = await request.SendAsync();
            return result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError
                ? null
                : request.Data;
        }
        catch (Exception exception)
        {
            Log.Warning("Reader error: " + exception.Message);
            return null;
        }
    }

    /// <summary>The package data folder: the catalog's run-time data path without its trailing "/aa".</summary>
    internal static string PackageDataFolder()
    {
        var path = AssetCatalog.Current.RuntimeDataPath;
        return path.EndsWith("/aa", StringComparison.Ordinal) ? path[..^3] : path;
    }

    /// <summary>The assemblies handed over: the maker's assemblies of the default context (simple name holds a fragment), then the hot code's live set in record order.</summary>
    /// <remarks>Only what the application itself loaded or what the update loaded is handed over, never any other assembly of the process.</remarks>
    internal void CollectHotAssemblies()
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            var name = assembly.GetName().Name ?? "";
            if (TavikFramework.EncryptAOTDllNames.Any(f => name.Contains(f, StringComparison.Ordinal)) && !_hotAssemblies.Contains(assembly))
            {
                _hotAssemblies.Add(assembly);
            }
        }
        foreach (var assembly in EngineRuntime.Require().HotCode.LiveAssemblies)
        {
            if (!_hotAssemblies.Contains(assembly))
            {
                _hotAssemblies.Add(assembly);
            }
        }
    }
}
