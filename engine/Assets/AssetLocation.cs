namespace Engine.Assets;

/// <summary>Where the catalog finds one asset or bundle: its address, its key, and provider data.</summary>
/// <param name="InternalId">The address the provider loads from: a bundle's URL or path, an asset's entry name inside its bundle.</param>
/// <param name="PrimaryKey">The key the catalog knows it by.</param>
/// <param name="Data">Provider data; <see cref="BundleRequestOptions"/> for a content bundle.</param>
public sealed record AssetLocation(string InternalId, string PrimaryKey, object? Data = null)
{
    /// <summary>The provider that reads the asset ("text", "bytes", "data", "texture", "sprite", "template", "audio"); null for a bundle.</summary>
    public string? ProviderId { get; init; }

    /// <summary>The bundles an asset needs: its own bundle first, then its dependencies. Empty for a bundle.</summary>
    public IReadOnlyList<AssetLocation> Dependencies { get; init; } = [];
}

/// <summary>Provider data of a content bundle's location.</summary>
/// <param name="BundleName">The bundle's file name.</param>
/// <param name="Hash">The content hash of the bundle, used for caching.</param>
/// <param name="BundleSize">The bundle's size in bytes.</param>
public sealed record BundleRequestOptions(string BundleName, string Hash, long BundleSize);
