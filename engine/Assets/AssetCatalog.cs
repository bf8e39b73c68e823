using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>The asset catalog: maps keys and labels to assets inside bundles, with hooks for locations and requests.</summary>
/// <remarks>Main thread only. Completion of its operations resumes on the main thread, never inside the call that started them.</remarks>
public static class AssetCatalog
{
    private static readonly HashSet<int> s_held = [];
    private static int s_nextHandle;
    private static Task? s_initialization;

    /// <summary>The location hook: answers the address to load a location from. Null keeps each location's own address.</summary>
    public static Func<AssetLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>The request hook: may change a catalog or bundle request (its address, headers) before it is sent.</summary>
    public static Action<WebRequest>? WebRequestOverride { get; set; }

    /// <summary>The catalog's data folder inside the package: the package data folder followed by "/aa".</summary>
    public static string RuntimeDataPath => EngineRuntime.Require().Folders.PackageDataFolder.Replace('\\', '/') + "/aa";

    /// <summary>Folder of downloaded catalogs under the app's data folder.</summary>
    public static string CatalogCacheFolder => Path.Combine(EngineRuntime.Require().Folders.DataFolder, "com.engine.assets", "catalogs");

    /// <summary>Folder of downloaded bundles under the app's data folder.</summary>
    public static string BundleCacheFolder => Path.Combine(EngineRuntime.Require().Folders.DataFolder, "com.engine.assets", "bundles");

    /// <summary>Whether initialisation has completed.</summary>
    public static bool IsInitialized => s_initialization is { IsCompletedSuccessfully: true };

    /// <summary>Initialises the catalog once; later calls return the same task.</summary>
    public static Task InitializeAsync()
    {
        return s_initialization ??= InitializeCoreAsync();
    }

    /// <summary>The address a location is loaded from, after the location hook and run-time properties.</summary>
    public static string TransformLocation(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var address = InternalIdTransformFunc is { } hook ? hook(location) : location.InternalId;
        return RuntimeProperties.EvaluateString(address);
    }

    /// <summary>Passes a request the catalog is about to send through the request hook.</summary>
    public static void PrepareRequest(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        WebRequestOverride?.Invoke(request);
    }

    /// <summary>Releases what an instantiation produced; an invalid handle is ignored.</summary>
    public static void ReleaseInstance(AssetHandle handle) => Release(handle);

    /// <summary>Releases a load; an invalid handle is ignored.</summary>
    public static void Release(AssetHandle handle)
    {
        s_held.Remove(handle.Id);
    }

    internal static AssetHandle NewHandle()
    {
        var handle = new AssetHandle(++s_nextHandle);
        s_held.Add(handle.Id);
        return handle;
    }

    internal static bool IsHeld(AssetHandle handle) => s_held.Contains(handle.Id);

    /// <summary>Forgets all state; the next run starts uninitialised.</summary>
    internal static void Reset()
    {
        s_held.Clear();
        s_initialization = null;
        InternalIdTransformFunc = null;
        WebRequestOverride = null;
        RuntimeProperties.Clear();
    }

    private static async Task InitializeCoreAsync()
    {
        // Completion is never inside the call that started it.
        await EngineTasks.NextFrame();
        Log.Info("Asset catalog initialised from " + RuntimeDataPath);
    }
}
