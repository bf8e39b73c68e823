using Engine.Assets;
using Engine.Scene;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>A serialized reference to one catalog asset by key, typed to what it should be; loaded on demand.</summary>
/// <remarks>
/// Written in scene and data asset files as <c>{"m_AssetKey":"key"}</c>. The reference loads the asset once and keeps
/// the handle until <see cref="ReleaseAsset"/>; an asset of another type gives no <see cref="Asset"/>. Main thread only.
/// </remarks>
public abstract class CatalogReference<TObject> where TObject : class
{
    [SerializeField]
    private string m_AssetKey = "";

    private AssetHandle<object>? m_Operation;

    protected CatalogReference()
    {
    }

    /// <param name="assetKey">The asset's key in the catalog.</param>
    protected CatalogReference(string assetKey)
    {
        ArgumentNullException.ThrowIfNull(assetKey);
        m_AssetKey = assetKey;
    }

    /// <summary>The asset's key in the catalog.</summary>
    public string AssetKey => m_AssetKey ?? "";

    /// <summary>The load this reference started, until it is released; null before.</summary>
    public AssetHandle<object>? OperationHandle => m_Operation is { IsValid: true } ? m_Operation : null;

    /// <summary>The loaded asset; null before the load succeeded, after a failure, or when it is of another type.</summary>
    public TObject? Asset => OperationHandle is { Status: AssetHandleStatus.Succeeded } handle ? handle.Result as TObject : null;

    /// <summary>Whether the reference names a key at all.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(m_AssetKey);

    /// <summary>Starts the load of the asset and keeps its handle.</summary>
    /// <exception cref="InvalidOperationException">A load is under way or done already; use <see cref="OperationHandle"/>, or release it first.</exception>
    public AssetHandle<object> LoadAssetAsync()
    {
        if (OperationHandle is not null)
        {
            throw new InvalidOperationException($"The asset '{AssetKey}' is loaded through this reference already; use OperationHandle, or call ReleaseAsset first.");
        }
        m_Operation = AssetCatalog.Current.LoadAssetAsync<object>(AssetKey);
        return m_Operation;
    }

    /// <summary>Releases the load this reference holds, if any.</summary>
    public void ReleaseAsset()
    {
        if (m_Operation is { IsValid: true } handle)
        {
            AssetCatalog.Current.Release(handle);
        }
        m_Operation = null;
    }

    public override string ToString() => AssetKey;
}
