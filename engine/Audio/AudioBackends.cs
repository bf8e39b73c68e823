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
                // Opening a device on a machine without one makes the sound library print its errors to standard error.
                if (SoundOutputPresent() && RaylibAudioBackend.TryOpenDevice())
                {
                    return new RaylibAudioBackend();
                }
                Log.Info("No sound device opened; audio plays silently with its clips' durations.");
                return new SilentAudioBackend();
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Pick AudioBackendKind.Silent or AudioBackendKind.Auto.");
        }
    }

    /// <summary>Whether the machine has a sound card or a sound server to open; always true off Linux.</summary>
    private static bool SoundOutputPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
