namespace Engine.Assets;

/// <summary>One place a content bundle can be read from: the package, the download cache.</summary>
/// <remarks>
/// The catalog asks its sources in order and takes the first stream it gets. Sources answer from local storage on
/// the main thread and never wait for the network: a remote bundle is brought into the download cache by the
/// download step first (<see cref="AssetCatalog.BundleCacheFolder"/>), and a cache source then opens it.
/// </remarks>
public interface IBundleSource
{
    /// <summary>Opens the bundle for reading when this source holds it, or answers null so the next source is asked.</summary>
    /// <param name="bundle">The bundle's location; its data is the bundle's <see cref="BundleRequestOptions"/>.</param>
    /// <param name="address">The address after the location hook and run-time properties.</param>
    /// <exception cref="AssetCatalogException">The address is one this source refuses (it leaves its folder).</exception>
    Stream? TryOpen(AssetLocation bundle, string address);
}
