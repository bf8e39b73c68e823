namespace Engine.Assets;

/// <summary>Reads remote bundles that the download step brought into the bundle cache, by name and content hash.</summary>
public sealed class CacheBundleSource : IBundleSource
{
    private readonly string _folder;

    /// <param name="folder">The bundle cache folder (<see cref="AssetCatalog.BundleCacheFolder"/>).</param>
    public CacheBundleSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = Path.GetFullPath(folder);
    }

    /// <summary>The cache file of a bundle: its name and hash, so a changed bundle never reads an older copy.</summary>
    public string PathOf(BundleRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Path.Combine(_folder, options.BundleName + "_" + options.Hash);
    }

    /// <summary>Whether the cache holds a copy of the declared size.</summary>
    public bool Holds(BundleRequestOptions options)
    {
        var file = new FileInfo(PathOf(options));
        return file.Exists && file.Length == options.BundleSize;
    }

    /// <inheritdoc/>
    public Stream? TryOpen(AssetLocation bundle, string address)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(address);
        if (bundle.Data is not BundleRequestOptions options || !AssetCatalog.IsRemote(address) || !Holds(options))
        {
            return null;
        }
        return new FileStream(PathOf(options), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.RandomAccess);
    }
}
