using Engine.Assets;
using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using Newtonsoft.Json;
using Tavik.Framework.Runtime.Localization;

namespace Tavik.Framework.Runtime;

public partial class Launcher
{
    /// <summary>Longest reply of the update service read.</summary>
    internal const long MaxRecordBytes = 1024 * 1024;

    /// <summary>Time allowed for the update service's whole answer.</summary>
    internal TimeSpan UpdateServiceTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time allowed for one assembly file's whole download.</summary>
    internal TimeSpan AssemblyDownloadTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Longest pause in one assembly file's download before it counts as stalled.</summary>
    internal TimeSpan AssemblyDownloadIdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The update check: true to go on with start-up, false when the network, an assembly or the content download failed.</summary>
    /// <remarks>Main thread. An unusable answer of the update service, or an unexpected error while the network is up, falls back to the cached or shipped assemblies.</remarks>
    internal async Task<bool> CheckRemoteUpdate()
    {
        LastUpdateFailure = null;
        if (Device.Reachability == NetworkReachability.NotReachable)
        {
            Log.Warning("没有网络： 后续不会更新catalog");
            LastUpdateFailure = new UpdateFailure(NoNetwork, ContentDamaged: false);
            return false;
        }
        try
        {
            _hotFixVersion = new HotFixVersionInfo();
            if (IsCheckRemoteConfig && await RequestPermission())
            {
                var answer = await CheckServerInfo();
                if (answer is null || !answer.IsNormalUpdate)
                {
                    if (m_EnableHotCode)
                    {
                        await LoadLocalAssemblies();
                    }
                    return true;
                }
                _hotFixVersion = answer;
                WarmRecordWriter();
                if (answer.IsInWhiteList)
                {
                    m_IsTestDevice = true;
                }
                UpdateTips = answer.CurrentBuildVersionUpdateTips!;
            }
            return m_EnableHotCode ? await UpdateAssembliesAndContent() : await UpdateContentOnly();
        }
        catch (Exception exception)
        {
            Log.Warning("检测更新异常：" + exception.Message);
            if (Device.Reachability == NetworkReachability.NotReachable)
            {
                LastUpdateFailure = new UpdateFailure(NoNetwork + " (" + exception.Message + ")", ContentDamaged: false);
                return false;
            }
            var cached = CachedRecordPath;
            if (File.Exists(cached))
            {
                Log.Warning("数据：" + File.ReadAllText(cached) + "错误，删除直接用streaming内的");
                File.Delete(cached);
            }
            if (m_EnableHotCode)
            {
                // A failure here (the shipped assemblies themselves) is not caught again: start-up stops with it.
                await LoadLocalAssemblies();
                // The Chinese lines above are the record's; this one says plainly what runs now, for the log and the terminal.
                TellUser($"Start-up goes on with the content shipped in the package (version {_hotFixVersion?.Version}: {HotFileNames()}): {exception.Message}");
            }
            return true;
        }
    }

    /// <summary>Writes a throw-away record as text on a pool thread while the update downloads.</summary>
    /// <remarks>
    /// The first record written builds its serializer by reflection, some 10 ms; so the update's own write at its end
    /// (<see cref="SaveDllInfoFile"/>) does not pay it on the main thread. The resolver caches what it builds and is safe
    /// to share; the text is dropped, so nothing depends on whether this finished first.
    /// </remarks>
    private static void WarmRecordWriter() => _ = Task.Run(() =>
    {
        try
        {
            var record = new HotFixVersionInfo { Version = "", DllHashs = { ["a"] = new DllInfo { Name = "a", Md5 = "", Signature = "" } } };
            _ = JsonConvert.SerializeObject(record, TavikFramework.VersionJsonSerializerSettings);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            Log.Warning("The record writer's warm-up failed: " + exception.Message);
        }
    });

    /// <summary>Why the last update check answered false; null after one that went on.</summary>
    protected UpdateFailure? LastUpdateFailure { get; set; }

    private const string NoNetwork = "the device reports no network";

    private string HotFileNames() =>
        string.Join(", ", (_hotFixVersion?.DllHashs.Values ?? Enumerable.Empty<DllInfo>()).Where(e => e.IsHot).Select(FileName));

    /// <summary>Compares the held record with the shipped and cached ones: the entries to download, and whether the remote content changed.</summary>
    /// <exception cref="InvalidDataException">The shipped record is missing, unreadable or unusable.</exception>
    internal async Task<(List<DllInfo> List, bool Changed)> CheckDllUpdate()
    {
        var remote = _hotFixVersion!;
        foreach (var info in remote.DllHashs.Values)
        {
            info.Persistent = true;
        }
        var shipped = await ReadShippedVersionInfo();
        foreach (var (key, info) in shipped.DllHashs)
        {
            if (remote.DllHashs.TryGetValue(key, out var entry) && SameFile(entry, info))
            {
                entry.Persistent = false;
            }
        }
        HotFixVersionInfo local;
        bool changed;
        if (ReadCachedVersionInfo() is { } cached)
        {
            local = cached;
            if (cached.Version == Application.Version)
            {
                changed = cached.SumSize != remote.SumSize;
            }
            else
            {
                local.DllHashs.Clear();
                changed = true;
            }
        }
        else
        {
            local = shipped;
            local.DllHashs.Clear();
            changed = shipped.SumSize != remote.SumSize;
        }
        var list = new List<DllInfo>();
        if (local.DllHashs.Count == 0)
        {
            list.AddRange(remote.DllHashs.Values.Where(e => e.Persistent));
        }
        else
        {
            foreach (var (key, info) in local.DllHashs)
            {
                if (remote.DllHashs.TryGetValue(key, out var entry) && entry.Persistent && !SameFile(entry, info))
                {
                    list.Add(entry);
                }
            }
            list.AddRange(remote.DllHashs.Where(p => p.Value.Persistent && !local.DllHashs.ContainsKey(p.Key)).Select(p => p.Value));
        }
        return (list, changed);
    }

    private async Task<bool> UpdateAssembliesAndContent()
    {
        var (list, changed) = await CheckDllUpdate();
        var total = (changed ? _hotFixVersion!.SumSize : 0) + list.Sum(e => e.Size);
        if (total < 1)
        {
            await UseLocalDllData();
            await LoadAotAndHotfixDlls();
            return true;
        }
        if (!await DisplayNeedDownloadDialog(total / 1000f / 1000f))
        {
            // Refused: start with what is on the device; the next start asks again.
            await LoadLocalAssemblies();
            return true;
        }
        OnDownloadStart();
        _downloadStatus = new DownloadStatus { TotalBytes = total };
        if (list.Count > 0)
        {
            if (!await DownloadDllAndLoad(list))
            {
                return false;
            }
        }
        else
        {
            await LoadAotAndHotfixDlls();
        }
        if (_hotFixVersion!.SumSize < 1)
        {
            SaveDllInfoFile();
            OnDownloadEnd();
            return true;
        }
        var catalog = AssetCatalog.Current;
        var keys = await UpdateCatalogsAndCollectKeys(catalog);
        var reloadDictionary = await DictionaryChanged(catalog);
        var sizeQuery = catalog.GetDownloadSizeAsync(keys);
        var contentBytes = await sizeQuery;
        if (contentBytes >= 1)
        {
            var rate = (_downloadStatus.TotalBytes - _downloadStatus.DownloadedBytes) / (double)contentBytes;
            var start = _downloadStatus.DownloadedBytes;
            var download = catalog.DownloadDependenciesAsync(keys, MergeMode.Union);
            while (!download.IsDone)
            {
                // Truncated toward zero: the bar never runs ahead of what has arrived.
                _downloadStatus.DownloadedBytes = start + (long)(rate * download.GetDownloadStatus().DownloadedBytes);
                OnDownloadProgressUpdate(_downloadStatus);
                await EndOfFrameOrEnd(download);
            }
            var failure = download.Exception;
            catalog.Release(download);
            if (failure is not null)
            {
                catalog.Release(sizeQuery);
                ReportDownloadFailure("content: " + failure.Message, contentDamaged: false);
                return false;
            }
            // Everything is in; the scaled sum can fall a byte short of the total through rounding.
            _downloadStatus.DownloadedBytes = _downloadStatus.TotalBytes;
            OnDownloadProgressUpdate(_downloadStatus);
        }
        catalog.Release(sizeQuery);
        SaveDllInfoFile();
        OnDownloadEnd();
        if (reloadDictionary)
        {
            await CoreMain.Loc!.LoadLanguageDictionary();
        }
        return true;
    }

    private async Task<bool> UpdateContentOnly()
    {
        var catalog = AssetCatalog.Current;
        var keys = await UpdateCatalogsAndCollectKeys(catalog);
        var sizeQuery = catalog.GetDownloadSizeAsync(keys);
        var megabytes = await sizeQuery / 1000f / 1000f;
        catalog.Release(sizeQuery);
        if (!(megabytes > 0) || !await DisplayNeedDownloadDialog(megabytes))
        {
            return true;
        }
        var reloadDictionary = await DictionaryChanged(catalog);
        var download = catalog.DownloadDependenciesAsync(keys, MergeMode.Union);
        OnDownloadStart();
        while (!download.IsDone)
        {
            OnDownloadProgressUpdate(download.GetDownloadStatus());
            await EndOfFrameOrEnd(download);
        }
        OnDownloadEnd();
        var failure = download.Exception;
        catalog.Release(download);
        if (failure is not null)
        {
            ReportDownloadFailure("content: " + failure.Message, contentDamaged: false);
            return false;
        }
        if (reloadDictionary)
        {
            Log.Info("检测到本地化文本更新，需要重新加载");
            await CoreMain.Loc!.LoadLanguageDictionary();
        }
        return true;
    }

    /// <summary>The end of the frame, the progress poll's wait; or the download's end when that comes first, so the step after it does not wait a frame for a download already done.</summary>
    internal static Task EndOfFrameOrEnd(AssetHandle download) => Task.WhenAny(download.Task, EngineTasks.EndOfFrame());

    private static async Task<List<string>> UpdateCatalogsAndCollectKeys(AssetCatalog catalog)
    {
        var updates = await catalog.CheckForCatalogUpdatesAsync();
        if (updates.Count > 0)
        {
            await catalog.UpdateCatalogsAsync(updates);
        }
        return catalog.ResourceLocators.SelectMany(l => l.Keys).ToList();
    }

    /// <summary>Whether the current language's dictionaries have bytes to download; false without a live localization component.</summary>
    private static async Task<bool> DictionaryChanged(AssetCatalog catalog)
    {
        if (CoreMain.Loc is not { IsAlive: true } localization)
        {
            return false;
        }
        var query = catalog.GetDownloadSizeAsync(localization.GetLoadLanguageDictionaryKeys());
        try
        {
            return await query >= 1;
        }
        finally
        {
            catalog.Release(query);
        }
    }

    /// <summary>Empties the held record, fills it from the cached or shipped record and loads its assemblies.</summary>
    private async Task LoadLocalAssemblies()
    {
        _hotFixVersion = new HotFixVersionInfo();
        await UseLocalDllData();
        await LoadAotAndHotfixDlls();
    }

    /// <summary>The shipped record from the package data folder.</summary>
    /// <exception cref="InvalidDataException">It is missing, does not parse or names unusable entries; the message names the file.</exception>
    private static async Task<HotFixVersionInfo> ReadShippedVersionInfo()
    {
        var path = PackageDataFolder() + HotFixVersionInfo.VersionInfoFileName;
        var text = await TextReaderInPackageData(path) ?? throw new InvalidDataException("The shipped version record " + path + " cannot be read.");
        HotFixVersionInfo? record;
        try
        {
            record = JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The shipped version record " + path + " does not parse: " + exception.Message, exception);
        }
        if (record is null || record.FindProblem() is { } problem)
        {
            throw new InvalidDataException("The shipped version record " + path + " is unusable: " + (record is null ? "it is empty" : record.FindProblem()));
        }
        return record;
    }

    // MD5 text is compared ignoring case everywhere: the same file never downloads again for a case difference.
    private static bool SameFile(DllInfo a, DllInfo b) =>
        a.Size == b.Size && string.Equals(a.Md5, b.Md5, StringComparison.OrdinalIgnoreCase);

    // Logged once: the log already reaches standard output.
    private void ReportDownloadFailure(string message, bool contentDamaged)
    {
        Log.Warning("Download failed: " + message);
        LastUpdateFailure = new UpdateFailure("Download failed: " + message, contentDamaged);
    }

    /// <summary>A line the user must see even without a window: logged as a warning and written to standard error.</summary>
    internal static void TellUser(string line)
    {
        Log.Warning(line);
        Console.Error.WriteLine(line);
    }
}
