using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>One clip of the audio library: its authored id and a catalog reference to the clip, loaded when played.</summary>
public class AudioClipObject : DataAsset
{
    [SerializeField]
    private int m_Id;

    [SerializeField]
    private CatalogReferenceAudioClip m_ReferenceAudioClip = new();

    /// <summary>The clip's audio id as authored; lookups by id go through the library and do not read it.</summary>
    public int Id
    {
        get => m_Id;
        set => m_Id = value;
    }

    public CatalogReferenceAudioClip ReferenceAudioClip => m_ReferenceAudioClip;

    /// <summary>The asset's name with everything but letters, digits and underscores taken out.</summary>
    public string SafeName => Name.ConvertToAlphanumeric();

    /// <summary>Starts a catalog load of the clip; <paramref name="onLoad"/> gets the clip, or null when the load failed.</summary>
    /// <remarks>Each call is its own load with its own handle; <paramref name="onLoad"/> runs on the main thread in a later frame, and not at all once the handle is released.</remarks>
    public AssetHandle LoadClip(Action<AudioClip?> onLoad)
    {
        ArgumentNullException.ThrowIfNull(onLoad);
        var handle = AssetCatalog.Current.LoadAssetAsync<object>(m_ReferenceAudioClip?.AssetKey ?? "");
        handle.Completed += h => onLoad(h.Status == AssetHandleStatus.Succeeded ? h.Result as AudioClip : null);
        return handle;
    }

    public override string ToString() => Name;
}
