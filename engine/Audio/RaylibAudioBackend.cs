using Engine.Logging;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>The back end on the sound device, through Raylib: one device sound per clip, one alias of it per voice.</summary>
/// <remarks>Made only by <see cref="AudioBackends.Create"/> once the device has opened; disposing closes the device.</remarks>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Voices)> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly SilentAudioBackend _fallback = new();
    private bool _disposed;

    internal RaylibAudioBackend()
    {
    }

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <summary>Opens the sound device; false when it does not open (Raylib has then released what it opened).</summary>
    internal static bool TryOpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <inheritdoc/>
    public AudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_sounds.TryGetValue(clip, out var entry))
        {
            var sound = LoadSound(clip);
            if (!Raylib.IsSoundValid(sound))
            {
                // The clip decoded, so only the device refused it; it keeps its timing without sound.
                Log.Error($"The sound device could not take the clip '{clip}'; it plays silently.");
                return _fallback.CreateVoice(clip);
            }
            entry = (sound, 0);
        }
        _sounds[clip] = (entry.Sound, entry.Voices + 1);
        return new RaylibVoice(this, clip, Raylib.LoadSoundAlias(entry.Sound));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var (sound, _) in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound LoadSound(AudioClip clip)
    {
        fixed (byte* samples = clip.Samples.Span)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = (uint)clip.SampleSize,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The device copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void Release(AudioClip clip, Sound alias)
    {
        if (_disposed)
        {
            return;
        }
        Raylib.UnloadSoundAlias(alias);
        var (sound, voices) = _sounds[clip];
        if (voices > 1)
        {
            _sounds[clip] = (sound, voices - 1);
            return;
        }
        _sounds.Remove(clip);
        Raylib.UnloadSound(sound);
    }

    private sealed class RaylibVoice(RaylibAudioBackend backend, AudioClip clip, Sound alias) : AudioVoice(clip)
    {
        private bool _disposed;

        public override void Start(float volume, double startTime, double now)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }

        public override void Restart(double now) => Raylib.PlaySound(alias);

        public override void Stop() => Raylib.StopSound(alias);

        public override void SetVolume(float volume) => Raylib.SetSoundVolume(alias, volume);

        public override bool IsSounding(double now) => !_disposed && Raylib.IsSoundPlaying(alias);

        public override void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            Raylib.StopSound(alias);
            backend.Release(Clip, alias);
        }
    }
}
