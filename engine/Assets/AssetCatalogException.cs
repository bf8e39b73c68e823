namespace Engine.Assets;

/// <summary>The asset catalog cannot read its document, a bundle or an asset.</summary>
public sealed class AssetCatalogException : Exception
{
    public AssetCatalogException(string message, string? key = null, string? bundleName = null, Exception? innerException = null)
        : base(message, innerException)
    {
        Key = key;
        BundleName = bundleName;
    }

    /// <summary>The asset key concerned, when there is one.</summary>
    public string? Key { get; }

    /// <summary>The bundle concerned, when there is one.</summary>
    public string? BundleName { get; }
}
