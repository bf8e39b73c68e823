using Engine.Scene;

namespace Tavik.Framework.Runtime;

/// <summary>The built-in bundle list shipped as the text resource "BuiltInBundle": the bundles inside the package, the remote catalog, the channel and platform.</summary>
[Serializable]
public class BuiltInBundle
{
    // The engine's reader writes the field as it stands in the file, null included.
    [SerializeField]
    private List<string>? m_BundleNames = [];

    /// <summary>Address of the remote catalog; may hold "{TavikCurrentChannel}".</summary>
    public string? RemoteCatalogUrl;

    public string? ChannelName;

    public string? Platform;

    /// <summary>Primary keys of the content bundles inside the package.</summary>
    public List<string> BundleNames
    {
        get => m_BundleNames ??= [];
        set => m_BundleNames = value ?? [];
    }

    /// <summary>Whether the file held a bundle list; false when it said null.</summary>
    internal bool HasBundleNames => m_BundleNames is not null;
}
