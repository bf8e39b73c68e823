namespace Tavik.Framework.Runtime.Audio;

/// <summary>A source helper of the sound pool: it plays at the component's sound level.</summary>
public class SoundHelper : AudioSourceHelper
{
    /// <inheritdoc/>
    public override float SettingVolume() => Levels?.SoundLevel ?? 1f;
}
