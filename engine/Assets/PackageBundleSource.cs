using Engine.Storage;

namespace Engine.Assets;

/// <summary>Reads bundles shipped in the package: a relative address is a file under the catalog's data path, a rooted or "file://" address a file as named.</summary>
public sealed class PackageBundleSource : IBundleSource
{
    private readonly string _root;

    /// <param name="root">The folder relative addresses are read from (the catalog's run-time data path).</param>
    public PackageBundleSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    /// <inheritdoc/>
    public Stream? TryOpen(AssetLocation bundle, string address)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(address);
        var path = ToPath(bundle, address);
        if (path is null || !File.Exists(path))
        {
            return null;
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.RandomAccess);
    }

    private string? ToPath(AssetLocation bundle, string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.UnescapeDataString(address["file://".Length..]);
        }
        if (address.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        if (Path.IsPathRooted(address))
        {
            return address;
        }
        // A relative address from a catalog document stays inside the data path.
        return PathContainment.TryResolve(_root, address, out var full)
            ? full
            : throw new AssetCatalogException($"The address '{address}' of bundle '{bundle.PrimaryKey}' leaves the catalog's data folder.", bundleName: bundle.PrimaryKey);
    }
}
