using System.Runtime.ExceptionServices;
using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Scene;
using Engine.Storage;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>The asset catalog of an engine run: maps keys and labels to assets inside content bundles, with hooks for locations and requests.</summary>
/// <remarks>
/// <para>Owned by the <see cref="EngineRuntime"/> (<see cref="EngineRuntime.Catalog"/>, or <see cref="Current"/>);
/// disposing the runtime releases every asset and closes every bundle. Main thread only. Operations complete in a
/// later frame, on the main thread, never inside the call that started them.</para>
/// <para>Layout under <see cref="RuntimeDataPath"/> (the package data folder + "/aa"): the document
/// "catalog.json" and the bundle files it lists. The document is
/// <c>{"bundles":[{"name","address","size","hash"}],"assets":[{"key","provider","bundle","entry","labels","dependencies","type","rect","pivot"}]}</c>:
/// a bundle is a zip file named by "name" (a plain file name), read from "address" (default: the name; a relative
/// address is under <see cref="RuntimeDataPath"/>), whose byte size must equal "size"; an asset is the entry "entry"
/// (default: the key) of its bundle "bundle", read by its provider (<see cref="AssetProvider"/>: "text", "bytes",
/// "data" with the data type's name in "type", "texture", "sprite" with an optional "rect" [x, y, width, height] and
/// "pivot" [x, y], "template", "audio"), carrying "labels" and needing the bundles "dependencies" open as well.</para>
/// <para>Bundle addresses pass through <see cref="InternalIdTransformFunc"/> and the run-time
/// <see cref="Properties"/>, then the <see cref="BundleSources"/> in order (the package; a download cache can go
/// first). Loads share what is loaded: each hold counts, and an asset is dropped when its last holder releases it,
/// its bundles when no loaded asset uses them.</para>
/// </remarks>
public sealed partial class AssetCatalog : ISceneAssetResolver, IDisposable
{
    /// <summary>The file name of the built-in catalog document under <see cref="RuntimeDataPath"/>.</summary>
    public const string CatalogFileName = "catalog.json";

    private readonly AppFolders _folders;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly List<ResourceLocator> _locators = [];
    private readonly Dictionary<CatalogAsset, LoadedAsset> _assets = [];
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, AssetHandle> _instances = [];
    private readonly List<LoadedAsset> _sceneHeld = [];
    private readonly HashSet<CatalogAsset> _reading = [];
    private List<LoadedAsset>? _resolveSink;
    private Task? _initialization;
    private bool _documentRead;
    private ExceptionDispatchInfo? _documentFailure;
    private int _nextHandle;

    internal AssetCatalog(AppFolders folders, MainThreadContext mainThread)
    {
        _folders = folders;
        MainThread = mainThread;
        BundleCache = new CacheBundleSource(BundleCacheFolder);
        BundleSources = [BundleCache, new PackageBundleSource(RuntimeDataPath)];
    }

    /// <summary>The catalog of the running engine.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static AssetCatalog Current => EngineRuntime.Require().Catalog;

    /// <summary>Named values substituted into addresses ("{TavikCurrentChannel}").</summary>
    public RuntimeProperties Properties { get; } = new();

    /// <summary>The location hook: answers the address to load a location from. Null keeps each location's own address.</summary>
    public Func<AssetLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>The request hook: may change a catalog or bundle web request (its address, headers) before it is sent.</summary>
    public Action<WebRequest>? WebRequestOverride { get; set; }

    /// <summary>The catalog's data folder inside the package: the package data folder followed by "/aa".</summary>
    public string RuntimeDataPath => _folders.PackageDataFolder.Replace('\\', '/') + "/aa";

    /// <summary>Folder of downloaded catalogs under the app's data folder.</summary>
    public string CatalogCacheFolder => Path.Combine(_folders.DataFolder, "com.engine.assets", "catalogs");

    /// <summary>Folder of downloaded bundles under the app's data folder.</summary>
    public string BundleCacheFolder => Path.Combine(_folders.DataFolder, "com.engine.assets", "bundles");

    /// <summary>Where bundles are read from, asked in order; the package source is built in.</summary>
    public IList<IBundleSource> BundleSources { get; }

    /// <summary>Whether initialisation has completed.</summary>
    public bool IsInitialized => _initialization is { IsCompletedSuccessfully: true };

    /// <summary>The loaded catalog documents, in load order.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => _locators;

    internal MainThreadContext MainThread { get; }

    internal bool IsDisposed { get; private set; }

    /// <summary>Initialises the catalog once, reading the built-in document; later calls return the same task.</summary>
    /// <remarks>
    /// Completes in a later frame. Without a built-in document the catalog starts empty. A cached remote copy found
    /// damaged is fetched again from its remote side first; when that fails too, the built-in document stays in use.
    /// </remarks>
    /// <exception cref="AssetCatalogException">(from the task) The built-in document is malformed or unreadable.</exception>
    public Task InitializeAsync()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RequireMainThread();
        return _initialization ??= InitializeCoreAsync();
    }

    /// <summary>The address a location is loaded from, after the location hook and run-time properties.</summary>
    public string TransformLocation(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var address = InternalIdTransformFunc is { } hook ? hook(location) : location.InternalId;
        return Properties.EvaluateString(address);
    }

    /// <summary>Passes a web request the catalog is about to send through the request hook.</summary>
    public void PrepareRequest(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        WebRequestOverride?.Invoke(request);
    }

    /// <summary>How many holds the asset with primary key <paramref name="key"/> has now; 0 when it is not loaded.</summary>
    public int GetReferenceCount(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var locator in _locators)
        {
            if (locator.TryGetAsset(key, out var asset))
            {
                return _assets.TryGetValue(asset, out var loaded) ? loaded.ReferenceCount : 0;
            }
        }
        return 0;
    }

    /// <summary>Whether the bundle is open (some loaded asset uses it).</summary>
    public bool IsBundleLoaded(string bundleName) => _bundles.ContainsKey(bundleName);

    /// <summary>Releases every asset, closes every bundle and forgets the hooks and properties; idempotent.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        _lifetime.Cancel();
        foreach (var handle in _instances.Values)
        {
            handle.Released = true;
        }
        foreach (var loaded in _assets.Values)
        {
            (loaded.Value as IDisposable)?.Dispose();
        }
        foreach (var bundle in _bundles.Values)
        {
            bundle.Dispose();
        }
        _instances.Clear();
        _assets.Clear();
        _bundles.Clear();
        _sceneHeld.Clear();
        _locators.Clear();
        Properties.Clear();
        InternalIdTransformFunc = null;
        WebRequestOverride = null;
        RemoteCatalogCheck = null;
        _lifetime.Dispose();
    }

    private async Task InitializeCoreAsync()
    {
        // Completion is never inside the call that started it; nor does it wait for a frame.
        await EngineTasks.PostToMainThread();
        if (IsDisposed)
        {
            throw new OperationCanceledException("The asset catalog was disposed before it initialised.");
        }
        EnsureDocument();
        await RecoverDamagedCachesAsync(_lifetime.Token);
        Log.Info("Asset catalog initialised from " + RuntimeDataPath);
    }

    /// <summary>Reads the built-in document once; a failure is kept and thrown again on each use.</summary>
    private void EnsureDocument()
    {
        if (_documentRead)
        {
            return;
        }
        _documentFailure?.Throw();
        try
        {
            var location = new AssetLocation(RuntimeDataPath + "/" + CatalogFileName, "BuiltInCatalog");
            var address = TransformLocation(location);
            if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                address = Uri.UnescapeDataString(address["file://".Length..]);
            }
            else if (address.Contains("://", StringComparison.Ordinal))
            {
                throw new AssetCatalogException($"The built-in catalog address '{address}' is not a local file.");
            }
            if (!File.Exists(address))
            {
                Log.Info("No built-in asset catalog at " + address + "; the catalog starts empty");
            }
            else
            {
                _locators.Add(UseCachedDocument(ResourceLocator.Parse(ReadDocument(address), address)));
            }
            _documentRead = true;
        }
        catch (AssetCatalogException exception)
        {
            _documentFailure = ExceptionDispatchInfo.Capture(exception);
            throw;
        }
    }

    private static string ReadDocument(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new AssetCatalogException($"The catalog document '{path}' cannot be read: {exception.Message}", innerException: exception);
        }
    }

    private void RequireMainThread()
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("The asset catalog is used from the main thread; await EngineTasks.SwitchToMainThread() first.");
        }
    }
}
