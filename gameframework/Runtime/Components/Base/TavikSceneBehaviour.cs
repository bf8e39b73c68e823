using Engine.Assets;
using Engine.Scene;

namespace Tavik.Framework.Runtime.Base;

/// <summary>A scene behaviour that remembers the asset-catalog handles it used and releases them together.</summary>
public class TavikSceneBehaviour : SceneBehaviour
{
    /// <summary>The handles this object owns.</summary>
    public List<AssetHandle> Handles { get; } = [];

    public void AddDependency(AssetHandle handle) => Handles.Add(handle);

    /// <summary>Releases every still-valid handle and empties the list.</summary>
    public virtual void Release()
    {
        foreach (var handle in Handles)
        {
            if (handle is { IsValid: true })
            {
                AssetCatalog.Current.ReleaseInstance(handle);
            }
        }
        Handles.Clear();
    }
}
