namespace Tavik.Framework.Runtime.Audio;

/// <summary>A catalog reference to an <see cref="AudioLibrary"/> data asset.</summary>
public class CatalogReferenceAudioLibrary : CatalogReference<AudioLibrary>
{
    public CatalogReferenceAudioLibrary()
    {
    }

    /// <param name="guid">The library's key in the catalog.</param>
    public CatalogReferenceAudioLibrary(string guid)
        : base(guid)
    {
    }
}
