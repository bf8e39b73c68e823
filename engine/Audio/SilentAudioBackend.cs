namespace Engine.Audio;

/// <summary>The back end without a sound device: a voice sounds for its clip's decoded duration and makes no sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public string Name => "silent";

    /// <inheritdoc/>
    public AudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    public void Dispose()
    {
    }

    private sealed class SilentVoice(AudioClip clip) : AudioVoice(clip)
    {
        // Frame time is a sum of frame deltas; this absorbs its rounding so a clip is not a frame late.
        private const double EndTolerance = 1e-7;

        private readonly double _duration = clip.Duration.TotalSeconds;
        private double _endsAt;
        private bool _started;

        public override void Start(float volume, double startTime, double now)
        {
            _started = true;
            _endsAt = startTime + _duration;
        }

        public override void Restart(double now)
        {
            // Loops keep the clip's own timing instead of drifting by a frame per turn.
            _endsAt = _duration > 0 && now - _endsAt < _duration ? _endsAt + _duration : now + _duration;
        }

        public override void Stop() => _started = false;

        public override void SetVolume(float volume)
        {
        }

        public override bool IsSounding(double now) => _started && now + EndTolerance < _endsAt;

        public override void Dispose() => _started = false;
    }
}
