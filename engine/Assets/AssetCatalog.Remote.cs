using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Engine.Tasks;

namespace Engine.Assets;

public sealed partial class AssetCatalog
{
    /// <summary>Longest catalog document read from the network.</summary>
    public const long MaxRemoteCatalogBytes = 32L * 1024 * 1024;

    /// <summary>Longest signature file read beside a remote catalog document.</summary>
    public const long MaxSignatureBytes = 1024;

    private readonly Dictionary<string, string> _remoteHashes = new(StringComparer.Ordinal);

    // Documents whose cached copy was found damaged at start: fetched again when the catalog initialises.
    private readonly HashSet<string> _damagedCaches = new(StringComparer.Ordinal);

    /// <summary>Time allowed for one whole remote exchange (a hash, a document, a bundle).</summary>
    public TimeSpan RemoteRequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest pause in a remote exchange before it counts as stalled.</summary>
    public TimeSpan RemoteIdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The remote side of the built-in document when the document names none ("remoteCatalog"); may hold run-time properties.</summary>
    /// <remarks>Set before the catalog is first used; the launcher sets it from the built-in bundle list.</remarks>
    public string? RemoteCatalogAddress { get; set; }

    /// <summary>The cache of downloaded bundles, asked before the package.</summary>
    public CacheBundleSource BundleCache { get; private set; } = null!;

    /// <summary>The signature check of remote catalog documents; null accepts every document that matches its content hash.</summary>
    /// <remarks>
    /// While it is set, a remote document is fetched with its signature file (its address with ".sig" in place of
    /// ".json"), and the document is used only when the check accepts it; the signature is cached beside the document
    /// and checked again when the cached copy is read at the next start. A refusal counts as damage.
    /// </remarks>
    public RemoteCatalogCheck? RemoteCatalogCheck { get; set; }

    /// <summary>Asks the remote side of every document that names one ("remoteCatalog") for its content hash.</summary>
    /// <remarks>Initialises the catalog first when it has not been. The result lists the ids (<see cref="ResourceLocator.LocatorId"/>) of the documents whose remote hash differs.</remarks>
    public AssetHandle<IList<string>> CheckForCatalogUpdatesAsync()
    {
        var handle = Begin<IList<string>>("check for catalog updates");
        RunRemote(handle, async (h, token) =>
        {
            var changed = new List<string>();
            foreach (var locator in _locators.ToArray())
            {
                if (locator.RemoteCatalogAddress is not { } remote)
                {
                    continue;
                }
                var hash = await FetchHashAsync(remote, token);
                if (!string.Equals(hash, locator.ContentHash, StringComparison.OrdinalIgnoreCase))
                {
                    _remoteHashes[locator.LocatorId] = hash;
                    changed.Add(locator.LocatorId);
                }
            }
            return changed;
        });
        return handle;
    }

    /// <summary>Downloads the listed documents, checks each against its content hash, caches it and puts it in place of the old one.</summary>
    /// <remarks>Assets loaded from an old document stay loaded. The result is the new locators, in the order asked.</remarks>
    public AssetHandle<IList<ResourceLocator>> UpdateCatalogsAsync(IEnumerable<string> catalogIds)
    {
        ArgumentNullException.ThrowIfNull(catalogIds);
        var ids = catalogIds.ToArray();
        var handle = Begin<IList<ResourceLocator>>("update catalogs");
        RunRemote(handle, async (h, token) =>
        {
            var updated = new List<ResourceLocator>();
            foreach (var id in ids)
            {
                var index = _locators.FindIndex(l => l.LocatorId == id);
                if (index < 0 || _locators[index].RemoteCatalogAddress is not { } remote)
                {
                    throw new AssetCatalogException($"No loaded catalog with a remote side has the id '{id}'.");
                }
                var locator = await FetchDocumentAsync(id, remote, _remoteHashes.GetValueOrDefault(id), token);
                _locators[index] = locator;
                _remoteHashes.Remove(id);
                _damagedCaches.Remove(id);
                updated.Add(locator);
            }
            return updated;
        });
        return handle;
    }

    /// <summary>Bytes still to download for the bundles that the keys' or labels' assets need (union); 0 when every one is local.</summary>
    public AssetHandle<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        var handle = Begin<long>("download size");
        RunRemote(handle, (h, token) => Task.FromResult(MissingBundles(list, MergeMode.Union).Sum(b => b.Size)));
        return handle;
    }

    /// <summary>Downloads every remote bundle the keys' or labels' assets need that the cache lacks; <see cref="AssetHandle.GetDownloadStatus"/> follows it.</summary>
    /// <remarks>
    /// Each bundle is written to the cache only whole, within its declared size and with its MD5 hash; unchanged
    /// bundles are never fetched again. A failure keeps the bundles fetched before it and fails the operation.
    /// </remarks>
    public AssetHandle<bool> DownloadDependenciesAsync(IEnumerable<string> keys, MergeMode mode = MergeMode.Union)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        var handle = Begin<bool>("download dependencies");
        RunRemote(handle, async (h, token) =>
        {
            var missing = MissingBundles(list, mode);
            var status = new DownloadStatus { TotalBytes = missing.Sum(b => b.Size) };
            h.Download = status;
            foreach (var bundle in missing)
            {
                var options = (BundleRequestOptions)bundle.Location.Data!;
                if (options.Hash.Length != 32 || !options.Hash.All(char.IsAsciiHexDigit))
                {
                    throw new AssetCatalogException($"The remote bundle '{bundle.Name}' has no MD5 hash to check it with.", bundleName: bundle.Name);
                }
                using var request = WebRequest.Get(TransformLocation(bundle.Location));
                PrepareRequest(request);
                request.Timeout = RemoteRequestTimeout;
                request.IdleTimeout = RemoteIdleTimeout;
                var done = status.DownloadedBytes;
                request.ProgressChanged += _ => h.Download = status with { DownloadedBytes = done + request.DownloadedBytes };
                var result = await request.DownloadToFileAsync(BundleCache.PathOf(options), bundle.Size, options.Hash, token);
                if (result != WebRequestResult.Success)
                {
                    throw new AssetCatalogException($"The bundle '{bundle.Name}' was not downloaded from {request}: {request.Error}", bundleName: bundle.Name);
                }
                status.DownloadedBytes = done + bundle.Size;
                h.Download = status;
            }
            status.IsDone = true;
            h.Download = status;
            return true;
        });
        return handle;
    }

    internal static bool IsRemote(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Puts a cached copy of a document's remote side in place of the built-in one, when there is a sound one.</summary>
    /// <remarks>
    /// A damaged copy (unreadable, not matching its hash, or refused by <see cref="RemoteCatalogCheck"/>) leaves the
    /// built-in document in use and stays on disk until a fetched one replaces it, so every start tries again
    /// (<see cref="RecoverDamagedCachesAsync"/>) until one succeeds.
    /// </remarks>
    private ResourceLocator UseCachedDocument(ResourceLocator builtIn)
    {
        if (builtIn.RemoteCatalogAddress is null && !string.IsNullOrEmpty(RemoteCatalogAddress))
        {
            builtIn = builtIn.WithRemote(RemoteCatalogAddress);
        }
        if (builtIn.RemoteCatalogAddress is not { } remote)
        {
            return builtIn;
        }
        var cache = CachePaths(remote);
        if (!File.Exists(cache.Document) && !File.Exists(cache.Hash))
        {
            return builtIn;
        }
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(cache.Document);
            if (!string.Equals(Convert.ToHexString(MD5.HashData(bytes)), File.ReadAllText(cache.Hash).Trim(), StringComparison.OrdinalIgnoreCase))
            {
                problem = "it does not match its hash";
            }
            else if (RemoteCatalogCheck is { } check && check(Properties.EvaluateString(remote), bytes, File.ReadAllBytes(cache.Signature)) is { } refusal)
            {
                problem = "its signature check fails: " + refusal;
            }
            else
            {
                return ParseRemote(Encoding.UTF8.GetString(bytes), builtIn.LocatorId, remote);
            }
        }
        catch (Exception exception) when (exception is AssetCatalogException or IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
        }
        Log.Warning("The cached catalog " + cache.Document + " cannot be used (" + problem + "); the built-in one is used until the remote one is fetched again");
        _damagedCaches.Add(builtIn.LocatorId);
        return builtIn;
    }

    /// <summary>Fetches again, once per run, the remote side of each document whose cached copy was damaged; a failure keeps the built-in one and is one line.</summary>
    /// <remarks>Runs when the catalog initialises, so a damaged cache heals at the start that finds it even when no update is asked for.</remarks>
    private async Task RecoverDamagedCachesAsync(CancellationToken token)
    {
        foreach (var id in _damagedCaches.ToArray())
        {
            var index = _locators.FindIndex(l => l.LocatorId == id);
            if (index < 0 || _locators[index].RemoteCatalogAddress is not { } remote)
            {
                continue;
            }
            try
            {
                var locator = await FetchDocumentAsync(id, remote, null, token);
                // An update may have put a newer one in place meanwhile.
                if (_damagedCaches.Remove(id))
                {
                    _locators[_locators.FindIndex(l => l.LocatorId == id)] = locator;
                    Log.Info("The remote catalog " + Properties.EvaluateString(remote) + " was fetched again in place of its damaged cached copy");
                }
            }
            catch (AssetCatalogException exception)
            {
                _damagedCaches.Remove(id);
                Log.Warning("The remote catalog could not be fetched again in place of its damaged cached copy (" + exception.Message + "); the built-in one is used");
            }
        }
    }

    /// <summary>Fetches a remote document, checks it against its content hash (the one a check has just fetched, or a fresh one) and <see cref="RemoteCatalogCheck"/>, and caches it.</summary>
    /// <exception cref="AssetCatalogException">An exchange failed, or the document does not match its hash, is refused by the check or is malformed; nothing is cached then.</exception>
    private async Task<ResourceLocator> FetchDocumentAsync(string id, string remote, string? expectedHash, CancellationToken token)
    {
        var expected = expectedHash ?? await FetchHashAsync(remote, token);
        var bytes = await FetchAsync(remote, MaxRemoteCatalogBytes, token);
        var address = Properties.EvaluateString(remote);
        if (!string.Equals(Convert.ToHexString(MD5.HashData(bytes)), expected, StringComparison.OrdinalIgnoreCase))
        {
            throw new AssetCatalogException($"The remote catalog '{address}' does not match its content hash.");
        }
        byte[]? signature = null;
        if (RemoteCatalogCheck is { } check)
        {
            try
            {
                signature = await FetchAsync(SignatureAddress(remote), MaxSignatureBytes, token);
            }
            catch (AssetCatalogException exception)
            {
                throw new AssetCatalogException($"The remote catalog '{address}' fails its signature check: its signature file cannot be fetched ({exception.Message}).", innerException: exception);
            }
            if (check(address, bytes, signature) is { } refusal)
            {
                throw new AssetCatalogException($"The remote catalog '{address}' fails its signature check: {refusal}.");
            }
        }
        var locator = ParseRemote(Encoding.UTF8.GetString(bytes), id, remote);
        var cache = CachePaths(remote);
        Directory.CreateDirectory(CatalogCacheFolder);
        // The signature first and the hash last: a copy cut short by a crash does not match its hash and is fetched again.
        if (signature is not null)
        {
            AtomicFile.WriteAllBytes(cache.Signature, signature);
        }
        else
        {
            File.Delete(cache.Signature);
        }
        AtomicFile.WriteAllBytes(cache.Document, bytes);
        AtomicFile.WriteAllText(cache.Hash, locator.ContentHash);
        return locator;
    }

    /// <exception cref="AssetCatalogException">The exchange failed or the answer is not 32 hexadecimal digits.</exception>
    private async Task<string> FetchHashAsync(string remote, CancellationToken token)
    {
        var hash = Encoding.UTF8.GetString(await FetchAsync(HashAddress(remote), 256, token)).Trim();
        if (hash.Length != 32 || !hash.All(char.IsAsciiHexDigit))
        {
            throw new AssetCatalogException($"The content hash of the remote catalog '{Properties.EvaluateString(remote)}' is not 32 hexadecimal digits.");
        }
        return hash;
    }

    private ResourceLocator ParseRemote(string json, string id, string remote)
    {
        var address = Properties.EvaluateString(remote);
        var slash = address.LastIndexOf('/');
        var locator = ResourceLocator.Parse(json, id, slash < 0 ? address : address[..slash]);
        // The id and the remote side stay the built-in document's, so later checks ask the same place.
        return locator.RemoteCatalogAddress == remote ? locator : locator.WithRemote(remote);
    }

    /// <summary>The cache files of a remote document, named by its address as the package writes it.</summary>
    /// <remarks>
    /// Package placeholders are put back first: the desktop player's local services get a new port at every start,
    /// and the package's own path may move between installs; neither may lose the cache.
    /// </remarks>
    private (string Document, string Hash, string Signature) CachePaths(string remote)
    {
        var stem = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(_folders.CollapsePlaceholders(remote))));
        var path = Path.Combine(CatalogCacheFolder, stem);
        return (path + ".json", path + ".hash", path + ".sig");
    }

    private static string HashAddress(string remote) => SiblingAddress(remote, ".hash");

    private static string SignatureAddress(string remote) => SiblingAddress(remote, ".sig");

    private static string SiblingAddress(string remote, string extension) =>
        remote.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? remote[..^5] + extension : remote + extension;

    /// <summary>The remote bundles the named assets need that the cache lacks, each once.</summary>
    private List<CatalogBundle> MissingBundles(string[] keys, MergeMode mode)
    {
        if (keys.Length == 0)
        {
            return [];
        }
        return Select(keys, mode)
            .SelectMany(a => a.Bundles)
            .Distinct()
            .Where(b => IsRemote(TransformLocation(b.Location)) && !BundleCache.Holds((BundleRequestOptions)b.Location.Data!))
            .ToList();
    }

    /// <exception cref="AssetCatalogException">The exchange failed or its answer is longer than <paramref name="maxBytes"/>.</exception>
    private async Task<byte[]> FetchAsync(string address, long maxBytes, CancellationToken token)
    {
        using var request = WebRequest.Get(Properties.EvaluateString(address));
        PrepareRequest(request);
        request.Timeout = RemoteRequestTimeout;
        request.IdleTimeout = RemoteIdleTimeout;
        request.MaxResponseBytes = maxBytes;
        var result = await request.SendAsync(token);
        if (result != WebRequestResult.Success || request.Data is null)
        {
            throw new AssetCatalogException($"{request} failed: {request.Error}");
        }
        return request.Data;
    }

    private void RunRemote<T>(AssetHandle<T> handle, Func<AssetHandle<T>, CancellationToken, Task<T>> work) => RunAsync(handle, work).Forget();
}
