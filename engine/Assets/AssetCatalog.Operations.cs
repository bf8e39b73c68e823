using Engine.Logging;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Assets;

public sealed partial class AssetCatalog
{
    /// <summary>Loads the asset with primary key <paramref name="key"/> as a <typeparamref name="T"/>.</summary>
    /// <remarks>
    /// Loading a key that is already loaded shares the asset and adds a hold; release the handle when done.
    /// Fails (status, exception, one error line) with <see cref="KeyNotFoundException"/> for an unknown key,
    /// <see cref="InvalidCastException"/> for an asset of another type, <see cref="AssetCatalogException"/> for a
    /// missing or damaged bundle or entry.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public AssetHandle<T> LoadAssetAsync<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = Begin<T>(key);
        Run(handle, h =>
        {
            var asset = LocateOne(key);
            RequireYields(asset, typeof(T));
            var loaded = Acquire(asset);
            h.Held.Add(loaded);
            return (T)ConvertTo(loaded.Value, typeof(T), asset.Key);
        });
        return handle;
    }

    /// <summary>Loads every <typeparamref name="T"/> asset that one key or label names, in document order.</summary>
    /// <inheritdoc cref="LoadAssetsAsync{T}(IEnumerable{string}, Action{T}?, MergeMode)"/>
    public AssetHandle<IList<T>> LoadAssetsAsync<T>(string key, Action<T>? callback = null) =>
        LoadAssetsAsync([key], callback, MergeMode.Union);

    /// <summary>Loads every asset that the keys or labels name, merged as <paramref name="mode"/> says, in document order.</summary>
    /// <remarks>
    /// Only assets that load as a <typeparamref name="T"/> are taken. Names that match nothing give an empty list,
    /// not a failure. <paramref name="callback"/> runs for each asset, in order, just before the operation
    /// completes. A failure of one asset fails the whole and releases what was loaded.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, Action<T>? callback, MergeMode mode = MergeMode.Union)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToArray();
        if (list.Length == 0 || list.Any(k => k is null))
        {
            throw new ArgumentException("Name at least one key or label, and no null ones.", nameof(keys));
        }
        var handle = Begin<IList<T>>(string.Join(", ", list) + " (" + mode + ")");
        Run(handle, h =>
        {
            var results = new List<T>();
            foreach (var asset in Select(list, mode))
            {
                if (!Yields(asset, typeof(T)))
                {
                    continue;
                }
                var loaded = Acquire(asset);
                h.Held.Add(loaded);
                results.Add((T)ConvertTo(loaded.Value, typeof(T), asset.Key));
            }
            if (callback is not null)
            {
                foreach (var result in results)
                {
                    try
                    {
                        callback(result);
                    }
                    catch (Exception exception)
                    {
                        Log.Exception(exception, $"Unhandled exception in the per-asset callback of '{h.Description}'");
                    }
                }
            }
            return results;
        });
        return handle;
    }

    /// <summary>Instantiates the template with primary key <paramref name="key"/> under <paramref name="parent"/> (in the active scene without one).</summary>
    /// <remarks>
    /// The result is the template's top object, built and woken in the completing frame. Release it with
    /// <see cref="ReleaseInstance(SceneObject)"/> or the handle; either destroys it and drops the template's hold.
    /// A parent destroyed before completion fails the operation.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = Begin<SceneObject>(key);
        Run(handle, h =>
        {
            var asset = LocateOne(key);
            RequireYields(asset, typeof(SceneFile));
            var loaded = Acquire(asset);
            h.Held.Add(loaded);
            var file = (SceneFile)loaded.Value;
            if (file.Objects.Count != 1)
            {
                throw new AssetCatalogException($"The template '{key}' has {file.Objects.Count} top objects; a template has one.", key);
            }
            if (parent is not null && !parent.SceneObject.IsAlive)
            {
                throw new InvalidOperationException($"The parent '{parent.SceneObject.Name}' was destroyed before the template '{key}' was instantiated.");
            }
            var scene = parent?.SceneObject.Scene ?? SceneManager.ActiveScene;
            // Assets the template names are held by this instantiation and released with it.
            var outerSink = _resolveSink;
            _resolveSink = h.Held;
            SceneObject instance;
            try
            {
                instance = SceneFile.Instantiate(file, scene, parent, this)[0];
            }
            finally
            {
                _resolveSink = outerSink;
            }
            h.Instance = instance;
            _instances.Add(instance, h);
            return instance;
        });
        return handle;
    }

    /// <summary>Releases what a handle holds: its holds on assets and, for an instantiation, the instance, which is destroyed.</summary>
    /// <remarks>A handle still running is cut off: it reports no completion and holds nothing.</remarks>
    /// <returns>False when the handle is not this catalog's or was released already.</returns>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public bool Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        RequireMainThread();
        if (!ReferenceEquals(handle.Catalog, this) || handle.Released || IsDisposed)
        {
            return false;
        }
        handle.Released = true;
        handle.Abandon();
        if (handle.Instance is { } instance)
        {
            handle.Instance = null;
            _instances.Remove(instance);
            if (instance.IsAlive)
            {
                EngineObject.Destroy(instance);
            }
        }
        ReleaseHeld(handle);
        return true;
    }

    /// <summary>Releases an instantiation (or any other operation) by its handle; the same as <see cref="Release"/>.</summary>
    public bool ReleaseInstance(AssetHandle handle) => Release(handle);

    /// <summary>Destroys an object that <see cref="InstantiateAsync"/> made and drops its template's hold.</summary>
    /// <returns>False, doing nothing, for an object the catalog did not instantiate (or released already).</returns>
    public bool ReleaseInstance(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return _instances.TryGetValue(instance, out var handle) && Release(handle);
    }

    private AssetHandle<T> Begin<T>(string description)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RequireMainThread();
        return new AssetHandle<T>(this, ++_nextHandle, description);
    }

    private void Run<T>(AssetHandle<T> handle, Func<AssetHandle<T>, T> work) =>
        RunAsync(handle, (h, _) => Task.FromResult(work(h))).Forget();

    /// <summary>Runs an operation's work from the main thread's next drain on and completes its handle with the outcome.</summary>
    /// <remarks>A handle released or a catalog disposed while the work runs ends abandoned, holding nothing.</remarks>
    private async Task RunAsync<T>(AssetHandle<T> handle, Func<AssetHandle<T>, CancellationToken, Task<T>> work)
    {
        // Completion is never inside the call that started the operation; the work starts at the main thread's next
        // drain, so a chain of operations does not wait a frame for each.
        await EngineTasks.PostToMainThread();
        if (handle.Released || IsDisposed)
        {
            handle.Abandon();
            return;
        }
        T result;
        try
        {
            EnsureDocument();
            result = await work(handle, _lifetime.Token);
        }
        catch (OperationCanceledException) when (IsDisposed || handle.Released)
        {
            handle.Abandon();
            return;
        }
        catch (Exception exception)
        {
            ReleaseHeld(handle);
            if (handle.Instance is { } instance)
            {
                _instances.Remove(instance);
                handle.Instance = null;
            }
            if (handle.Released || IsDisposed)
            {
                handle.Abandon();
                return;
            }
            Log.Error($"Asset operation '{handle.Description}' failed: {exception.Message}");
            handle.Fail(exception);
            return;
        }
        if (handle.Released || IsDisposed)
        {
            handle.Abandon();
            return;
        }
        handle.Succeed(result);
    }

    private void ReleaseHeld(AssetHandle handle)
    {
        foreach (var loaded in handle.Held)
        {
            ReleaseAsset(loaded);
        }
        handle.Held.Clear();
    }

    /// <summary>The asset with that primary key in the first locator that has it.</summary>
    /// <exception cref="KeyNotFoundException">No locator has it.</exception>
    private CatalogAsset LocateOne(string key)
    {
        foreach (var locator in _locators)
        {
            if (locator.TryGetAsset(key, out var asset))
            {
                return asset;
            }
        }
        throw new KeyNotFoundException($"No asset has the key '{key}'.");
    }

    /// <summary>The assets the keys or labels name, each once, in the order first met.</summary>
    private List<CatalogAsset> Select(string[] keys, MergeMode mode)
    {
        var sets = keys.Select(key => _locators.SelectMany(l => l.Find(key)).Distinct().ToList()).ToList();
        if (mode == MergeMode.Intersection)
        {
            var rest = sets.Skip(1).Select(s => s.ToHashSet()).ToList();
            return sets[0].Where(a => rest.All(s => s.Contains(a))).ToList();
        }
        return sets.SelectMany(s => s).Distinct().ToList();
    }
}
