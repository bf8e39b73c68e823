namespace Tavik.Framework.Runtime.Audio;

/// <summary>A source helper of the music pool: it plays at the component's music level.</summary>
public class MusicHelper : AudioSourceHelper
{
    /// <inheritdoc/>
    public override float SettingVolume() => Levels?.MusicLevel ?? 1f;
}
