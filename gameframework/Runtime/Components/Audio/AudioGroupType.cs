namespace Tavik.Framework.Runtime.Audio;

/// <summary>Whether a clip plays as a sound or as music.</summary>
public enum AudioGroupType
{
    Sound = 0,
    Music = 1,
}
