using Engine.Audio;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>A catalog reference to an audio clip.</summary>
public class CatalogReferenceAudioClip : CatalogReference<AudioClip>
{
    public CatalogReferenceAudioClip()
    {
    }

    /// <param name="guid">The clip's key in the catalog.</param>
    public CatalogReferenceAudioClip(string guid)
        : base(guid)
    {
    }
}
