using Engine.Assets;
using Engine.Scene;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>An ordered list of clip objects of the audio library.</summary>
public class AudioGroup : DataAsset
{
    [SerializeField]
    private string m_GroupName = "";

    [SerializeField]
    private List<AudioClipObject> m_AudioClipObjects = [];

    [SerializeField]
    private bool m_IsFoldOut;

    /// <summary>The group's display name (not the asset's name).</summary>
    public new string Name
    {
        get => m_GroupName;
        set => m_GroupName = value;
    }

    public List<AudioClipObject> AudioClipObjects => m_AudioClipObjects ??= [];

    /// <summary>An editor display state.</summary>
    public bool IsFoldOut
    {
        get => m_IsFoldOut;
        set => m_IsFoldOut = value;
    }
}
