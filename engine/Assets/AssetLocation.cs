namespace Engine.Assets;

/// <summary>Where the catalog finds one asset or bundle: its address, its key, and provider data.</summary>
/// <param name="InternalId">The address the provider loads from (a URL or a path).</param>
/// <param name="PrimaryKey">The key the catalog knows it by.</param>
/// <param name="Data">Provider data; <see cref="BundleRequestOptions"/> for a content bundle.</param>
public sealed record AssetLocation(string InternalId, string PrimaryKey, object? Data = null);

/// <summary>Provider data of a content bundle's location.</summary>
/// <param name="BundleName">The bundle's file name.</param>
/// <param name="Hash">The content hash of the bundle, used for caching.</param>
/// <param name="BundleSize">The bundle's size in bytes.</param>
public sealed record BundleRequestOptions(string BundleName, string Hash, long BundleSize);
