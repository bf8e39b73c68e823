using Engine.Logging;

namespace Engine.Audio;

/// <summary>Picks the audio back end of an engine run.</summary>
public static class AudioBackends
{
    /// <summary>The back end for <paramref name="kind"/>: silent, or the sound device when it opens and silent otherwise.</summary>
    /// <remarks>Probing the device takes tens of milliseconds and may print the sound system's own errors to standard error.</remarks>
    public static IAudioBackend Create(AudioBackendKind kind)
    {
        switch (kind)
        {
            case AudioBackendKind.Silent:
                return new SilentAudioBackend();
            case AudioBackendKind.Auto:
                if (RaylibAudioBackend.TryOpenDevice())
                {
                    return new RaylibAudioBackend();
                }
                Log.Info("No sound device opened; audio plays silently with its clips' durations.");
                return new SilentAudioBackend();
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Pick AudioBackendKind.Silent or AudioBackendKind.Auto.");
        }
    }
}
