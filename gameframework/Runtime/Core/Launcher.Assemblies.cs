using System.Security.Cryptography;
using Engine.HotCode;
using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Engine.Tasks;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime;

public partial class Launcher
{
    /// <summary>Where the remote assembly files lie: the remote catalog's folder on the channel (its test folder on a test device).</summary>
    /// <exception cref="InvalidOperationException">The built-in bundle list gave no plain HTTP(S) catalog address.</exception>
    internal string RemoteBaseAddress()
    {
        var channel = m_ChannelName + (m_IsTestDevice ? "-taviktest" : "");
        var url = (m_RemoteCatalogUrl ?? "").Replace("{TavikCurrentChannel}", channel, StringComparison.Ordinal);
        var slash = url.LastIndexOf('/');
        var folder = slash < 0 ? url : url[..slash];
        if (!Uri.TryCreate(folder, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new InvalidOperationException("The built-in bundle list's RemoteCatalogUrl is not an HTTP address.");
        }
        return folder;
    }

    /// <summary>Downloads, verifies and writes each listed assembly file, then loads every assembly of the held record.</summary>
    /// <returns>False, writing nothing for that entry, when a download fails or its file does not verify.</returns>
    private async Task<bool> DownloadDllAndLoad(List<DllInfo> updateDlls)
    {
        var baseAddress = RemoteBaseAddress();
        var cacheFolder = RuntimeUtilities.Path.GetProtectPath + "/Dll/";
        CreateCacheFolder();
        foreach (var info in updateDlls)
        {
            _preDownloadedBytes = _downloadStatus.DownloadedBytes;
            _currentTotalBytes = info.Size;
            var fileName = FileName(info);
            Log.Info("Downloading " + fileName);
            using var request = WebRequest.Get(baseAddress + "/Dll/" + fileName);
            request.Timeout = AssemblyDownloadTimeout;
            request.IdleTimeout = AssemblyDownloadIdleTimeout;
            // A longer answer is refused while it arrives, before it is held whole.
            request.MaxResponseBytes = info.Size;
            request.ProgressChanged += Report;
            var result = await request.SendAsync();
            if (result != WebRequestResult.Success)
            {
                ReportDownloadFailure(fileName + ": " + request.Error, contentDamaged: false);
                return false;
            }
            using (var key = TavikFramework.GetSignatureKey())
            {
                if (DllVerifier.FindMismatch(request.Data, info, key) is { } mismatch)
                {
                    // The network did its part; retrying only helps if the server's copy changes.
                    ReportDownloadFailure(fileName + ": the downloaded content is damaged (" + mismatch + ")", contentDamaged: true);
                    return false;
                }
            }
            AtomicFile.WriteAllBytes(cacheFolder + fileName, request.Data);
            _downloadStatus.DownloadedBytes = _preDownloadedBytes + request.DownloadedBytes;
            OnDownloadProgressUpdate(_downloadStatus);
        }
        await LoadAotAndHotfixDlls();
        return true;
    }

    /// <summary>Loads every assembly of the held record at once on pool threads; the first failure discards the whole attempt.</summary>
    /// <remarks>Waits for every load before it answers, so no load still runs in a discarded attempt.</remarks>
    internal async Task LoadAotAndHotfixDlls()
    {
        _hotAssemblies.Clear();
        var entries = _hotFixVersion?.DllHashs.Values.ToList() ?? [];
        if (entries.Count == 0)
        {
            return;
        }
        var hotCode = EngineRuntime.Require().HotCode;
        var attempt = hotCode.BeginAttempt();
        var localProtectPath = RuntimeUtilities.Path.GetProtectPath + "/Dll/";
        var pathPrefix = RuntimeUtilities.Platform.IsiOS ? "file://" : "";
        try
        {
            var tasks = new List<Task>(entries.Count);
            using (var cipher = TavikFramework.GetEncryptSetting())
            {
                for (var i = 0; i < entries.Count; i++)
                {
                    tasks.Add(LoadDllTask(entries[i], cipher, MetadataMode.SuperSet, localProtectPath, PackageDataFolder(), pathPrefix, attempt, i));
                }
            }
            await Task.WhenAll(tasks);
        }
        catch
        {
            attempt.Discard();
            throw;
        }
        hotCode.Commit(attempt);
    }

    /// <summary>Reads, verifies, decrypts and loads one assembly on a pool thread, and comes back to the main thread.</summary>
    /// <exception cref="FileNotFoundException">The cache copy is missing, or the package copy cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file does not match its entry.</exception>
    private static async Task LoadDllTask(DllInfo dllInfo, Aes cipher, MetadataMode mode, string localProtectPath, string streamingPath, string pathPrefix, HotCodeAttempt attempt, int recordIndex)
    {
        // Made on the main thread: the shared cipher only makes decryptors, each task uses its own.
        var decryptor = dllInfo.IsHot || TavikFramework.EncryptAOTDllNames.Any(f => dllInfo.Name!.Contains(f, StringComparison.Ordinal))
            ? cipher.CreateDecryptor()
            : null;
        var signatureKey = TavikFramework.GetSignatureKey();
        try
        {
            var fileName = FileName(dllInfo);
            byte[] stored;
            if (dllInfo.Persistent)
            {
                await EngineTasks.SwitchToThreadPool();
                stored = await File.ReadAllBytesAsync(localProtectPath + fileName);
            }
            else
            {
                var path = pathPrefix + streamingPath + "/Dll/" + fileName;
                stored = await BytesReaderInPackageData(path) ?? throw new FileNotFoundException("The packaged assembly file " + path + " cannot be read.", path);
                await EngineTasks.SwitchToThreadPool();
            }
            if (DllVerifier.FindMismatch(stored, dllInfo, signatureKey) is { } mismatch)
            {
                throw new InvalidDataException((dllInfo.Persistent ? "The cached assembly file " : "The packaged assembly file ") + fileName + " is damaged (" + mismatch + ")");
            }
            var image = decryptor is null ? stored : decryptor.TransformFinalBlock(stored, 0, stored.Length);
            if (dllInfo.IsHot)
            {
                attempt.LoadAssembly(image, recordIndex);
            }
            else
            {
                attempt.LoadMetadata(image, recordIndex, mode);
            }
        }
        finally
        {
            decryptor?.Dispose();
            signatureKey.Dispose();
        }
        await EngineTasks.SwitchToMainThread();
    }

    /// <summary>Fills the held record's entries from the cached record of this version, else from the shipped record (which then becomes the cached one).</summary>
    private async Task UseLocalDllData()
    {
        var record = _hotFixVersion ??= new HotFixVersionInfo();
        var cached = ReadCachedVersionInfo();
        if (record.DllHashs.Count == 0)
        {
            if (cached is not null && cached.Version == Application.Version)
            {
                record.DllHashs = cached.DllHashs;
                return;
            }
            var shipped = await ReadShippedVersionInfo();
            record.DllHashs = shipped.DllHashs;
            record.Version = shipped.Version;
            SaveDllInfoFile();
            return;
        }
        if (cached is null)
        {
            SaveDllInfoFile();
        }
    }

    private static string FileName(DllInfo info) => info.Name + "." + info.Md5 + ".bytes";

    /// <summary>Creates the cache folder "/Dll" under the protected storage path when it is missing.</summary>
    /// <exception cref="IOException">A file stands where the folder belongs; the message names it.</exception>
    internal static void CreateCacheFolder()
    {
        var folder = RuntimeUtilities.Path.GetProtectPath + "/Dll";
        if (File.Exists(folder))
        {
            throw new IOException("The downloaded-assemblies folder " + folder + " is a file, not a folder; move it away and start again.");
        }
        Directory.CreateDirectory(folder);
    }
}
