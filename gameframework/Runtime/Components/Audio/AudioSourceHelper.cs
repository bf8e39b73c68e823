using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Engine.Time;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Wraps the audio source of its object: loads a clip object's clip, plays it with a delay and a fade-in, fades it out.</summary>
/// <remarks>
/// Main thread only. Fades are routines on this behaviour, linear, in scaled game time (they stand still while the game
/// is paused); each step reads <see cref="SettingVolume"/> again, so level changes reach a running fade. The helper keeps
/// its last clip: playing the same clip object again loads nothing.
/// </remarks>
public class AudioSourceHelper : SceneBehaviour
{
    private AudioClip? m_AudioClip;
    private AudioClipObject? m_AudioClipObject;
    private AudioSource? m_AudioSource;
    private AssetHandle? m_LoadClipHandle;
    private RoutineHandle? _fade;
    private bool _loading;
    private bool _playWhenLoaded;
    private float _pendingFadeIn;
    private float _pendingDelay;
    // Numbers the clip loads, so a load that completes after a newer request is dropped.
    private int _loadVersion;

    /// <summary>The component whose levels this helper follows; the published one when not set.</summary>
    internal AudioComponent? Owner { get; set; }

    /// <summary>The audio source of this object, found on first use (added when the object has none).</summary>
    public AudioSource AudioSource => m_AudioSource ?? FindSource();

    /// <summary>The clip object last assigned.</summary>
    public AudioClipObject? AudioClipObject => m_AudioClipObject;

    /// <summary>True while the source plays (a delayed start and a fade-out included) or a clip load of this helper is under way.</summary>
    public bool IsPlaying => _loading || (m_AudioSource is { } source && source.IsPlaying);

    /// <summary>The level this helper's source plays at: the component's sound level here.</summary>
    public virtual float SettingVolume() => Levels?.SoundLevel ?? 1f;

    private protected AudioComponent? Levels => Owner ?? CoreMain.Audio;

    /// <summary>Plays <paramref name="audioClipObject"/>: loads its clip unless this helper holds it, then plays after <paramref name="delay"/> seconds, fading in over <paramref name="fadeInSeconds"/> of game time.</summary>
    /// <remarks>A fade time or delay not above zero means none. The fade-in runs from the play, not from the delayed start.</remarks>
    public void Play(AudioClipObject audioClipObject, float fadeInSeconds = 0f, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(audioClipObject);
        if (!ReferenceEquals(audioClipObject, m_AudioClipObject))
        {
            PlayOther(audioClipObject, fadeInSeconds, delay);
            return;
        }
        if (_loading)
        {
            Remember(fadeInSeconds, delay);
            return;
        }
        PlayHeld(fadeInSeconds, delay);
    }

    // A clip object this helper does not hold: its clip is loaded first. Apart from Play, whose replay of the held
    // clip is what sounds use most.
    private void PlayOther(AudioClipObject audioClipObject, float fadeInSeconds, float delay)
    {
        if (m_LoadClipHandle is { IsValid: true } previous)
        {
            AssetCatalog.Current.Release(previous);
        }
        StopFades();
        if (m_AudioSource is { } source)
        {
            source.Stop();
        }
        m_AudioClipObject = audioClipObject;
        m_AudioClip = null;
        _loading = true;
        Remember(fadeInSeconds, delay);
        StartLoad(audioClipObject);
    }

    /// <summary>Ends the running fades; with a fade time not above zero the source stops at once, otherwise it fades out and then stops.</summary>
    /// <remarks>A play waiting for its clip's load is called off too.</remarks>
    public void Stop(float fadeOutSeconds = 0f)
    {
        StopFades();
        _playWhenLoaded = false;
        if (fadeOutSeconds > 0f && IsAlive && SceneObject.ActiveInHierarchy && AudioSource.IsPlaying)
        {
            StartFadeOut(fadeOutSeconds);
            return;
        }
        AudioSource.Stop();
    }

    /// <summary>Sets the source's volume to <see cref="SettingVolume"/>.</summary>
    public void ApplyVolume() => AudioSource.Volume = SettingVolume();

    // Apart from the getter, which every play and stop reads, so that it stays small enough to inline.
    private AudioSource FindSource() => m_AudioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    private void Remember(float fadeInSeconds, float delay)
    {
        _playWhenLoaded = true;
        _pendingFadeIn = fadeInSeconds;
        _pendingDelay = delay;
    }

    // Apart from Play so that replaying a held clip allocates no closure.
    private void StartLoad(AudioClipObject audioClipObject)
    {
        var version = ++_loadVersion;
        m_LoadClipHandle = audioClipObject.LoadClip(clip => OnClipLoaded(version, clip));
    }

    private void OnClipLoaded(int version, AudioClip? clip)
    {
        if (version != _loadVersion || !IsAlive)
        {
            return;
        }
        _loading = false;
        m_AudioClip = clip;
        if (clip is null)
        {
            Log.Error("Load " + (m_AudioClipObject?.SafeName ?? "") + " clip failed");
            _playWhenLoaded = false;
            return;
        }
        if (_playWhenLoaded)
        {
            PlayHeld(_pendingFadeIn, _pendingDelay);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PlayHeld(float fadeInSeconds, float delay)
    {
        _playWhenLoaded = false;
        StopFades();
        var source = AudioSource;
        if (m_AudioClip is null)
        {
            source.Stop();
            return;
        }
        // A new clip stops the source; the same clip restarts from its beginning when played.
        if (!ReferenceEquals(source.Clip, m_AudioClip))
        {
            source.Clip = m_AudioClip;
        }
        if (fadeInSeconds > 0f && SceneObject.ActiveInHierarchy)
        {
            StartFadeIn(fadeInSeconds);
        }
        else
        {
            // The play starts at the source's volume: only a changed level needs setting.
            var level = SettingVolume();
            if (source.Volume != level)
            {
                source.Volume = level;
            }
        }
        source.Play(delay > 0f ? TimeSpan.FromSeconds(delay) : TimeSpan.Zero);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StopFades()
    {
        if (_fade is not { } fade)
        {
            return;
        }
        if (fade.IsRunning)
        {
            this.StopRoutine(fade);
        }
        _fade = null;
    }

    // The fades start apart from the plain play and stop, which stay small.
    private void StartFadeIn(float seconds) => _fade = this.StartRoutine(FadeIn(seconds));

    private void StartFadeOut(float seconds) => _fade = this.StartRoutine(FadeOut(seconds));

    private IEnumerator FadeIn(float seconds)
    {
        var timer = 0f;
        while (timer < seconds)
        {
            timer += GameTime.DeltaTime;
            AudioSource.Volume = SettingVolume() * Math.Clamp(timer / seconds, 0f, 1f);
            yield return null;
        }
    }

    private IEnumerator FadeOut(float seconds)
    {
        var timer = 0f;
        while (timer < seconds)
        {
            timer += GameTime.DeltaTime;
            AudioSource.Volume = SettingVolume() * Math.Clamp((seconds - timer) / seconds, 0f, 1f);
            if (timer >= seconds)
            {
                break;
            }
            yield return null;
        }
        AudioSource.Stop();
    }

    private void OnSceneDestroy()
    {
        if (m_LoadClipHandle is { IsValid: true } handle)
        {
            AssetCatalog.Current.Release(handle);
        }
        m_LoadClipHandle = null;
    }
}
