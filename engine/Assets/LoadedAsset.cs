namespace Engine.Assets;

/// <summary>An asset in memory: its value, how many holds it has, and the bundles and assets it keeps loaded.</summary>
internal sealed class LoadedAsset(CatalogAsset asset, object value, IReadOnlyList<LoadedBundle> bundles, IReadOnlyList<LoadedAsset> references)
{
    public CatalogAsset Asset { get; } = asset;

    public object Value { get; } = value;

    public IReadOnlyList<LoadedBundle> Bundles { get; } = bundles;

    /// <summary>The assets this one names (a data asset's asset references), held while it is loaded.</summary>
    public IReadOnlyList<LoadedAsset> References { get; } = references;

    public int ReferenceCount { get; set; } = 1;
}
