namespace Engine.Audio;

/// <summary>What plays sources: the sound device or the silent clock-driven stand-in.</summary>
/// <remarks>Picked once at start-up by <see cref="AudioBackends.Create"/>; main thread only.</remarks>
public interface IAudioBackend : IDisposable
{
    /// <summary>"raylib" or "silent".</summary>
    string Name { get; }

    /// <summary>Makes a voice that plays <paramref name="clip"/>; several voices may play one clip at once.</summary>
    AudioVoice CreateVoice(AudioClip clip);
}
