using System.Text;
using Engine.Audio;
using Engine.Render;
using Engine.Scene;

namespace Engine.Assets;

public sealed partial class AssetCatalog
{
    /// <inheritdoc/>
    /// <remarks>
    /// Reads from bundles that are local (package or cache), inside this call. The scene holds what it resolves
    /// until the engine run ends. Reads the built-in document first if initialisation has not run yet.
    /// </remarks>
    /// <exception cref="AssetCatalogException">The document, the bundle or the entry cannot be read.</exception>
    public object ResolveAsset(string key, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(expectedType);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RequireMainThread();
        EnsureDocument();
        var asset = LocateOne(key);
        RequireYields(asset, expectedType);
        var loaded = Acquire(asset);
        try
        {
            var value = ConvertTo(loaded.Value, expectedType, key);
            (_resolveSink ?? _sceneHeld).Add(loaded);
            return value;
        }
        catch
        {
            ReleaseAsset(loaded);
            throw;
        }
    }

    /// <summary>Adds a hold on an asset, reading it (and opening its bundles) when it is not loaded.</summary>
    private LoadedAsset Acquire(CatalogAsset asset)
    {
        if (_assets.TryGetValue(asset, out var loaded))
        {
            loaded.ReferenceCount++;
            return loaded;
        }
        if (!_reading.Add(asset))
        {
            throw new AssetCatalogException($"The asset '{asset.Key}' refers to itself through its asset references.", asset.Key);
        }
        var bundles = new List<LoadedBundle>(asset.Bundles.Count);
        var references = new List<LoadedAsset>();
        var outerSink = _resolveSink;
        try
        {
            foreach (var bundle in asset.Bundles)
            {
                bundles.Add(OpenBundle(bundle));
            }
            var data = bundles[0].Read(asset.Entry, asset.Key);
            // Assets a data asset names are held by it and released with it.
            _resolveSink = references;
            var value = Decode(asset, data);
            loaded = new LoadedAsset(asset, value, bundles, references);
            _assets.Add(asset, loaded);
            return loaded;
        }
        catch
        {
            foreach (var reference in references)
            {
                ReleaseAsset(reference);
            }
            foreach (var bundle in bundles)
            {
                ReleaseBundle(bundle);
            }
            throw;
        }
        finally
        {
            _resolveSink = outerSink;
            _reading.Remove(asset);
        }
    }

    private void ReleaseAsset(LoadedAsset loaded)
    {
        if (--loaded.ReferenceCount > 0)
        {
            return;
        }
        _assets.Remove(loaded.Asset);
        (loaded.Value as IDisposable)?.Dispose();
        foreach (var reference in loaded.References)
        {
            ReleaseAsset(reference);
        }
        foreach (var bundle in loaded.Bundles)
        {
            ReleaseBundle(bundle);
        }
    }

    private LoadedBundle OpenBundle(CatalogBundle bundle)
    {
        if (_bundles.TryGetValue(bundle.Name, out var open))
        {
            open.ReferenceCount++;
            return open;
        }
        var address = TransformLocation(bundle.Location);
        Stream? stream = null;
        foreach (var source in BundleSources)
        {
            stream = source.TryOpen(bundle.Location, address);
            if (stream is not null)
            {
                break;
            }
        }
        if (stream is null)
        {
            throw new AssetCatalogException($"The bundle '{bundle.Name}' is not at '{address}' (neither in the package nor in the download cache).", bundleName: bundle.Name);
        }
        open = LoadedBundle.Open(bundle, stream);
        _bundles.Add(bundle.Name, open);
        return open;
    }

    private void ReleaseBundle(LoadedBundle bundle)
    {
        if (--bundle.ReferenceCount > 0)
        {
            return;
        }
        _bundles.Remove(bundle.Bundle.Name);
        bundle.Dispose();
    }

    /// <exception cref="AssetCatalogException">The entry is not what its provider reads.</exception>
    private object Decode(CatalogAsset asset, byte[] data)
    {
        try
        {
            switch (asset.Provider)
            {
                case AssetProvider.Text:
                    return new TextAsset(asset.Name, data);
                case AssetProvider.Bytes:
                    return data;
                case AssetProvider.Texture:
                    return Texture.Decode(asset.Name, ImageType(asset.Entry), data);
                case AssetProvider.Sprite:
                    var texture = Texture.Decode(asset.Name, ImageType(asset.Entry), data);
                    var (position, size) = asset.Rect ?? (default, new(texture.Width, texture.Height));
                    return new Sprite(asset.Name, texture, position, size, asset.Pivot);
                case AssetProvider.Template:
                    return SceneFile.Parse(Text(data), asset.Key);
                case AssetProvider.Audio:
                    return new AudioClip(asset.Name, Path.GetExtension(asset.Entry), data);
                case AssetProvider.Data:
                    return DataAsset.FromJson(DataType(asset), Text(data), asset.Key, this);
                default:
                    throw new InvalidDataException($"No provider '{asset.Provider}'.");
            }
        }
        catch (Exception exception) when (exception is InvalidDataException or SceneFileException or ArgumentException or FormatException)
        {
            throw new AssetCatalogException($"The asset '{asset.Key}' cannot be read as {asset.Provider.ToString().ToLowerInvariant()}: {exception.Message}", asset.Key, asset.Bundles[0].Name, exception);
        }
    }

    private static string Text(byte[] data) => Encoding.UTF8.GetString(data).TrimStart('\uFEFF');

    private static string ImageType(string entry) => Path.GetExtension(entry) is { Length: > 1 } extension ? extension.ToLowerInvariant() : ".png";

    /// <summary>Whether the asset's provider makes something that converts to <paramref name="type"/>.</summary>
    private static bool Yields(CatalogAsset asset, Type type)
    {
        if (type == typeof(object))
        {
            return true;
        }
        return asset.Provider switch
        {
            AssetProvider.Text => type == typeof(TextAsset) || type == typeof(string) || type == typeof(byte[]),
            AssetProvider.Bytes => type == typeof(byte[]),
            AssetProvider.Texture or AssetProvider.Sprite => type == typeof(Texture) || type == typeof(Sprite),
            AssetProvider.Template => type == typeof(SceneFile),
            AssetProvider.Audio => type == typeof(AudioClip),
            AssetProvider.Data => type.IsAssignableFrom(DataType(asset)),
            _ => false,
        };
    }

    /// <exception cref="AssetCatalogException">The type the document names is unknown or not a data asset type.</exception>
    private static Type DataType(CatalogAsset asset)
    {
        var type = SceneFile.ResolveType(asset.TypeName!)
            ?? throw new AssetCatalogException($"The data asset '{asset.Key}' names the unknown type '{asset.TypeName}'.", asset.Key);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new AssetCatalogException($"The data asset '{asset.Key}' names '{asset.TypeName}', which is not a concrete data asset type.", asset.Key);
        }
        return type;
    }

    private static void RequireYields(CatalogAsset asset, Type type)
    {
        if (!Yields(asset, type))
        {
            throw new InvalidCastException($"The asset '{asset.Key}' is a {asset.Provider.ToString().ToLowerInvariant()} asset and does not load as {type.Name}.");
        }
    }

    private static object ConvertTo(object value, Type type, string key)
    {
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        return value switch
        {
            TextAsset text when type == typeof(string) => text.Text,
            TextAsset text when type == typeof(byte[]) => text.Bytes,
            Sprite sprite when type == typeof(Texture) => sprite.Texture,
            Texture texture when type == typeof(Sprite) => Sprite.Whole(texture),
            _ => throw new InvalidCastException($"The asset '{key}' is a {value.GetType().Name}, not a {type.Name}."),
        };
    }
}
