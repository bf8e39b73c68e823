namespace Engine.Assets;

/// <summary>One bundle of a catalog document: name, address, declared size and hash.</summary>
internal sealed class CatalogBundle(string name, string address, long size, string hash)
{
    public string Name { get; } = name;

    public long Size { get; } = size;

    public AssetLocation Location { get; } = new(address, name, new BundleRequestOptions(name, hash, size));
}
