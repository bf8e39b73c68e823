using Engine.Logging;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>Plays one clip on its object: volume, looping, a delayed start, stop.</summary>
/// <remarks>
/// Main thread only. Any number of sources may play at once, several of them the same clip. A source plays through
/// the run's back end (<see cref="AudioSystem"/>); it stops when its object becomes inactive or it is destroyed.
/// Scene and template files set <c>_clip</c> (an asset reference), <c>_volume</c> and <c>_loop</c>.
/// </remarks>
public sealed class AudioSource : SceneBehaviour
{
    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private bool _loop;

    private AudioVoice? _voice;
    private bool _playing;
    private bool _pending;
    private double _startAt;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped, not a number is 0. Applies at once, also while playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Level(value);
            _voice?.SetVolume(_volume);
        }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>True from a play until the clip ends or the source stops, including the wait of a delayed start.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while a delayed start waits: the source counts as playing but does not sound yet.</summary>
    public bool IsWaitingToStart => _pending;

    /// <summary>Plays the clip from its beginning now, restarting it if it plays already.</summary>
    public void Play() => Play(TimeSpan.Zero);

    /// <summary>Plays the clip from its beginning after <paramref name="delay"/> of the unscaled clock (none when not above zero).</summary>
    /// <remarks>A source without a clip, or on an inactive object, does not play (the latter logs a warning).</remarks>
    public void Play(TimeSpan delay)
    {
        if (!IsAlive || _clip is null)
        {
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"The audio source on '{SceneObject.Name}' cannot play: its object is inactive.");
            return;
        }
        var audio = EngineRuntime.Require().Audio;
        // A scene file may have set the field to anything.
        _volume = Level(_volume);
        _voice?.Stop();
        _voice ??= audio.Backend.CreateVoice(_clip);
        _playing = true;
        audio.Add(this);
        var now = audio.Now;
        if (delay > TimeSpan.Zero)
        {
            _pending = true;
            _startAt = now + delay.TotalSeconds;
            return;
        }
        _pending = false;
        _voice.Start(_volume, now, now);
    }

    /// <summary>Stops the clip, or cancels a delayed start.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _playing = false;
        _pending = false;
    }

    /// <summary>Whether the audio system has this source in its list of playing sources.</summary>
    internal bool Listed { get; set; }

    /// <summary>One step of the audio stage; false once the source no longer plays.</summary>
    internal bool Advance(double now)
    {
        if (!_playing || _voice is null || !IsAlive)
        {
            _playing = false;
            return false;
        }
        if (_pending)
        {
            if (now + 1e-7 < _startAt)
            {
                return true;
            }
            _pending = false;
            _voice.Start(_volume, _startAt, now);
        }
        if (_voice.IsSounding(now))
        {
            return true;
        }
        if (_loop)
        {
            _voice.Restart(now);
            return true;
        }
        _playing = false;
        return false;
    }

    private static float Level(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private void OnSceneDisable() => Stop();

    private void OnSceneDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }
}
