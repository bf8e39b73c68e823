using Engine.Assets;
using Engine.Scene;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>The audio component's configuration: the pools' first sizes and the template of one source helper's object.</summary>
public class AudioComponentSettings : DataAsset
{
    [SerializeField]
    private int m_InitialSoundAudioSourceHelperCount = 10;

    [SerializeField]
    private int m_InitialMusicAudioSourceHelperCount = 10;

    [SerializeField]
    private SceneFile? m_SourceTemplate = null;

    public int InitialSoundAudioSourceHelperCount => m_InitialSoundAudioSourceHelperCount;

    public int InitialMusicAudioSourceHelperCount => m_InitialMusicAudioSourceHelperCount;

    /// <summary>A template whose one top object carries an audio source; null for a plain object with a default source.</summary>
    public SceneFile? SourceTemplate => m_SourceTemplate;
}
