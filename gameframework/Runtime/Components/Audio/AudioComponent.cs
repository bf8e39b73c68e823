using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Routines;
using Engine.Scene;
using Engine.Tasks;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.Setting;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Plays music and sounds, by audio id from the audio library or by clip object, through two pools of source helpers.</summary>
/// <remarks>
/// Main thread only. Wake builds the pools ("SoundSource" and "MusicSource" under this object) and starts loading the
/// library; launch restores the levels from the settings store. The volume and mute setters do not write the store:
/// persist <see cref="RawSoundVolume"/> and <see cref="RawMusicVolume"/> (not the effective levels, which are 0 while
/// muted) and the mute flags under the <see cref="Constant.Setting"/> keys.
/// </remarks>
public class AudioComponent : TavikFrameworkComponent
{
    [SerializeField]
    private float m_MasterVolume = 1f;

    [SerializeField]
    private bool m_MasterMuted = false;

    [SerializeField]
    private float m_SoundVolume = 1f;

    [SerializeField]
    private bool m_SoundMuted;

    [SerializeField]
    private float m_MusicVolume = 1f;

    [SerializeField]
    private bool m_MusicMuted;

    [SerializeField]
    private AudioComponentSettings? m_AudioSettings = null;

    [SerializeField]
    private CatalogReferenceAudioLibrary? m_LibraryReference = null;

    private List<SoundHelper> m_SoundHelpers = [];
    private readonly List<SoundHelper> m_RegisterManuallySoundHelpers = [];
    private SceneObject? m_SoundSourceRoot;
    private List<MusicHelper> m_MusicHelpers = [];
    private SceneObject? m_MusicSourceRoot;
    private SceneFile? _template;
    private AudioLibrary? _library;
    // Counts music stops, so a play list started before the latest stop ends instead of going on.
    private int _musicStops;

    /// <summary>The effective sound level: sound volume × master volume, 0 when the master or the sound is muted.</summary>
    public float SoundLevel => m_SoundVolume * m_MasterVolume * (m_MasterMuted ? 0f : 1f) * (m_SoundMuted ? 0f : 1f);

    /// <summary>The effective music level: music volume × master volume, 0 when the master or the music is muted.</summary>
    public float MusicLevel => m_MusicVolume * m_MasterVolume * (m_MasterMuted ? 0f : 1f) * (m_MusicMuted ? 0f : 1f);

    /// <summary>Get: the effective sound level. Set: stores the sound volume and applies it to the sound pool.</summary>
    public float SoundVolume
    {
        get => SoundLevel;
        set
        {
            m_SoundVolume = value;
            ApplySoundVolume();
        }
    }

    /// <summary>Get: the effective music level. Set: stores the music volume and applies it to the music pool.</summary>
    public float MusicVolume
    {
        get => MusicLevel;
        set
        {
            m_MusicVolume = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>The stored sound volume, mutes and master not applied: the value to persist.</summary>
    public float RawSoundVolume => m_SoundVolume;

    /// <summary>The stored music volume, mutes and master not applied: the value to persist.</summary>
    public float RawMusicVolume => m_MusicVolume;

    public bool SoundMute
    {
        get => m_SoundMuted;
        set
        {
            m_SoundMuted = value;
            ApplySoundVolume();
        }
    }

    public bool MusicMute
    {
        get => m_MusicMuted;
        set
        {
            m_MusicMuted = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>The sound pool, in creation order.</summary>
    public List<SoundHelper> SoundHelpers => m_SoundHelpers;

    /// <summary>The music pool, in creation order.</summary>
    public List<MusicHelper> MusicHelpers => m_MusicHelpers;

    /// <summary>The first music helper, or null when the pool is empty.</summary>
    public MusicHelper? MusicHelper => m_MusicHelpers.Count > 0 ? m_MusicHelpers[0] : null;

    /// <inheritdoc cref="MusicHelper"/>
    public MusicHelper? MainMusicHelper => MusicHelper;

    /// <summary>The library the reference has loaded, or null; kept once found, since it stays loaded.</summary>
    private AudioLibrary? LoadedLibrary => _library ??= m_LibraryReference?.Asset;

    /// <summary>Registers the component, builds both pools, then starts loading the audio library.</summary>
    protected override void OnSceneWake()
    {
        base.OnSceneWake();
        m_SoundHelpers = [];
        m_MusicHelpers = [];
        m_SoundSourceRoot = CreateRoot("SoundSource");
        m_MusicSourceRoot = CreateRoot("MusicSource");
        _template = CheckedTemplate();
        for (var i = 0; i < InitialCount(m_AudioSettings?.InitialSoundAudioSourceHelperCount, "sound"); i++)
        {
            CreateHelper<SoundHelper>();
        }
        for (var i = 0; i < InitialCount(m_AudioSettings?.InitialMusicAudioSourceHelperCount, "music"); i++)
        {
            CreateHelper<MusicHelper>().AudioSource.Loop = true;
        }
        WakeLoadLibraryAsync().Forget();
    }

    /// <summary>Restores the levels from the settings store: music volume, sound volume, music mute, sound mute; nothing without a setting component.</summary>
    public override Task Launcher()
    {
        var setting = GetFrameworkComponent<SettingComponent>();
        if (setting is null)
        {
            return Task.CompletedTask;
        }
        m_MusicVolume = setting.GetFloat(Constant.Setting.MusicVolume, 1f);
        ApplyMusicVolume();
        m_SoundVolume = setting.GetFloat(Constant.Setting.SoundVolume, 1f);
        ApplySoundVolume();
        m_MusicMuted = setting.GetBool(Constant.Setting.MusicMuted, false);
        ApplyMusicVolume();
        m_SoundMuted = setting.GetBool(Constant.Setting.SoundMuted, false);
        ApplySoundVolume();
        return Task.CompletedTask;
    }

    public void ApplySoundVolume()
    {
        foreach (var helper in m_SoundHelpers)
        {
            helper.ApplyVolume();
        }
    }

    public void ApplyMusicVolume()
    {
        foreach (var helper in m_MusicHelpers)
        {
            helper.ApplyVolume();
        }
    }

    public void ApplyMasterVolume()
    {
        ApplySoundVolume();
        ApplyMusicVolume();
    }

    /// <summary>The audio library, loading it on the first call; null when none is configured, the load failed or the asset is not a library.</summary>
    /// <remarks>The library is loaded once and stays loaded; later calls give it at once.</remarks>
    public async Task<AudioLibrary?> LoadAudioLibrary()
    {
        if (m_LibraryReference is null || !m_LibraryReference.RuntimeKeyIsValid())
        {
            Log.Warning("未配置音频库");
            return null;
        }
        var handle = m_LibraryReference.OperationHandle ?? m_LibraryReference.LoadAssetAsync();
        if (!handle.IsDone)
        {
            try
            {
                await handle;
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // The catalog has logged why; a failed or released load gives no library.
            }
        }
        return m_LibraryReference.Asset;
    }

    /// <summary>Plays a clip object on a free sound helper; null with the error "Invalid sound clip object" when there is none.</summary>
    public SoundHelper? PlaySound(AudioClipObject? audioClipObject, float fadeInSeconds = 0f, float delay = 0f)
    {
        if (audioClipObject is null)
        {
            Log.Error("Invalid sound clip object");
            return null;
        }
        if (!RequireWoken())
        {
            return null;
        }
        var helper = AvailableSoundHelper();
        helper.Play(audioClipObject, fadeInSeconds, delay);
        return helper;
    }

    /// <summary>Plays a clip object on a free music helper; null with the error "Invalid music clip object" when there is none.</summary>
    public MusicHelper? PlayMusic(AudioClipObject? audioClipObject, float fadeInSeconds = 0f, float delay = 0f)
    {
        if (audioClipObject is null)
        {
            Log.Error("Invalid music clip object");
            return null;
        }
        if (!RequireWoken())
        {
            return null;
        }
        var helper = AvailableMusicHelper();
        helper.Play(audioClipObject, fadeInSeconds, delay);
        return helper;
    }

    /// <summary>Plays the sound of <paramref name="audioId"/> once the library is loaded; null for a bad id.</summary>
    /// <exception cref="InvalidOperationException">(from the task) There is no audio library: none is configured ("未配置音频库"), its load failed or the asset is not one.</exception>
    public async Task<SoundHelper?> PlaySoundAsync(int audioId, float fadeInSeconds = 0f, float delay = 0f)
    {
        var library = LoadedLibrary ?? await LoadAudioLibrary() ?? throw NoLibrary(audioId);
        return PlaySound(library.LoadSoundClipObject(audioId), fadeInSeconds, delay);
    }

    /// <summary>Starts <see cref="PlaySoundAsync"/> and returns at once; with the library loaded the sound starts inside this call.</summary>
    /// <remarks>Without a library nothing plays; the library load has logged why.</remarks>
    public void PlaySound(int audioId, float fadeInSeconds = 0f, float delay = 0f)
    {
        if (LoadedLibrary is { } library)
        {
            PlaySound(library.LoadSoundClipObject(audioId), fadeInSeconds, delay);
            return;
        }
        PlaySoundWhenLoadedAsync(audioId, fadeInSeconds, delay).Forget();
    }

    /// <summary>Changes the music: stops the current music over <paramref name="fadeOutSeconds"/>, waits as long in game time, then plays the music of <paramref name="audioId"/>.</summary>
    /// <remarks>The wait stands still while the game is paused. Null for a bad id.</remarks>
    /// <exception cref="InvalidOperationException">(from the task) There is no audio library: none is configured ("未配置音频库"), its load failed or the asset is not one.</exception>
    public async Task<MusicHelper?> PlayMusicAsync(int audioId, float fadeOutSeconds = 0.5f, float fadeInSeconds = 0.5f, float delay = 0f) =>
        await ChangeMusicAsync(fadeOutSeconds) is { } library
            ? PlayMusic(library.LoadMusicClipObject(audioId), fadeInSeconds, delay)
            : throw NoLibrary(audioId);

    /// <summary>Starts <see cref="PlayMusicAsync"/> and returns at once.</summary>
    /// <remarks>Without a library the music stops and nothing plays; the library load has logged why.</remarks>
    public void PlayMusic(int audioId, float fadeOutSeconds = 0.5f, float fadeInSeconds = 0.5f, float delay = 0f) =>
        PlayMusicWhenLoadedAsync(audioId, fadeOutSeconds, fadeInSeconds, delay).Forget();

    /// <summary>A routine that plays the list's music ids one after another; run it with <see cref="BehaviourRoutines.StartRoutine"/>.</summary>
    /// <remarks>
    /// Each track waits while the helper playing it is busy with it; the list is not repeated. Looping music helpers
    /// hold a track until it is stopped or replaced; <see cref="StopMusic"/> (also the one a music change by id starts
    /// with) ends the list. The routine waits for the library when its load has not finished.
    /// </remarks>
    public IEnumerator PlayMusic(AudioPlayList audioPlayList, float fadeOutSeconds = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(audioPlayList);
        return PlayList(audioPlayList, fadeOutSeconds);
    }

    /// <summary>Stops every busy music helper, over <paramref name="fadeOutSeconds"/> of game time (at once when not above zero); ends running play lists.</summary>
    public void StopMusic(float fadeOutSeconds = 0f)
    {
        _musicStops++;
        foreach (var helper in m_MusicHelpers)
        {
            if (helper.IsPlaying)
            {
                helper.Stop(fadeOutSeconds);
            }
        }
    }

    /// <summary>Stops every busy sound helper, over <paramref name="fadeOutSeconds"/> of game time (at once when not above zero).</summary>
    public void StopAllSound(float fadeOutSeconds)
    {
        foreach (var helper in m_SoundHelpers)
        {
            if (helper.IsPlaying)
            {
                helper.Stop(fadeOutSeconds);
            }
        }
    }

    /// <summary>The first helper of the pool of <typeparamref name="T"/> that is not busy, or a new one when all are; null for another type.</summary>
    public T? GetAvailableAudioSource<T>() where T : AudioSourceHelper
    {
        if (!RequireWoken())
        {
            return null;
        }
        if (typeof(T) == typeof(SoundHelper))
        {
            return AvailableSoundHelper() as T;
        }
        if (typeof(T) == typeof(MusicHelper))
        {
            return AvailableMusicHelper() as T;
        }
        return null;
    }

    /// <summary>Records a sound helper made elsewhere; volume changes and stops do not reach it. Anything else is ignored.</summary>
    public void RegisterAudioSourceHelper(AudioSourceHelper? helper)
    {
        if (helper is SoundHelper sound)
        {
            m_RegisterManuallySoundHelpers.Add(sound);
        }
    }

    /// <summary>False, with an error line, before the wake step has built the pools (the object has not been active yet).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RequireWoken()
    {
        if (m_SoundSourceRoot is not null && m_MusicSourceRoot is not null)
        {
            return true;
        }
        ReportNotWoken();
        return false;
    }

    // Apart from the check, which every play runs.
    private void ReportNotWoken()
    {
        Log.Error($"The audio component on '{(IsAlive ? SceneObject.Name : "?")}' has no source pools yet: its object has not been active; nothing plays.");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private SoundHelper AvailableSoundHelper()
    {
        // Indexed: this runs for every sound played.
        var helpers = m_SoundHelpers;
        for (var i = 0; i < helpers.Count; i++)
        {
            if (!helpers[i].IsPlaying)
            {
                return helpers[i];
            }
        }
        return CreateHelper<SoundHelper>();
    }

    private MusicHelper AvailableMusicHelper()
    {
        foreach (var helper in m_MusicHelpers)
        {
            if (!helper.IsPlaying)
            {
                return helper;
            }
        }
        return CreateHelper<MusicHelper>();
    }

    private async Task WakeLoadLibraryAsync()
    {
        await LoadAudioLibrary();
    }

    private async Task PlaySoundWhenLoadedAsync(int audioId, float fadeInSeconds, float delay)
    {
        if (await LoadAudioLibrary() is { } library)
        {
            PlaySound(library.LoadSoundClipObject(audioId), fadeInSeconds, delay);
        }
    }

    private async Task PlayMusicWhenLoadedAsync(int audioId, float fadeOutSeconds, float fadeInSeconds, float delay)
    {
        if (await ChangeMusicAsync(fadeOutSeconds) is { } library)
        {
            PlayMusic(library.LoadMusicClipObject(audioId), fadeInSeconds, delay);
        }
    }

    /// <summary>The first half of a music change: stops the music, waits out the fade in game time, then gives the library (null when there is none).</summary>
    private async Task<AudioLibrary?> ChangeMusicAsync(float fadeOutSeconds)
    {
        StopMusic(fadeOutSeconds);
        var wait = fadeOutSeconds > 0f ? (int)(fadeOutSeconds * 1000f) : 0;
        if (wait > 0)
        {
            await EngineTasks.Delay(TimeSpan.FromMilliseconds(wait), DestroyCancellationToken);
        }
        return LoadedLibrary ?? await LoadAudioLibrary();
    }

    private static InvalidOperationException NoLibrary(int audioId) =>
        new($"No audio library is loaded (未配置音频库, or its load failed); audio id {audioId} plays nothing.");

    private IEnumerator PlayList(AudioPlayList audioPlayList, float fadeOutSeconds)
    {
        StopMusic(fadeOutSeconds);
        var stops = _musicStops;
        if (fadeOutSeconds > 0f)
        {
            yield return new RoutineDelay(fadeOutSeconds, RoutineClock.GameTime);
        }
        var load = LoadAudioLibrary();
        yield return null;
        if (!load.IsCompleted)
        {
            yield return load;
        }
        var library = LoadedLibrary;
        if (library is null)
        {
            yield break;
        }
        foreach (var audioId in audioPlayList.Values.ToArray())
        {
            if (stops != _musicStops)
            {
                yield break;
            }
            var clipObject = library.LoadMusicClipObject(audioId);
            var helper = PlayMusic(clipObject);
            if (helper is null)
            {
                continue;
            }
            while (stops == _musicStops && helper.IsPlaying && ReferenceEquals(helper.AudioClipObject, clipObject))
            {
                yield return null;
            }
        }
    }

    private SceneObject CreateRoot(string name)
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(Transform);
        return root;
    }

    /// <summary>The settings' source template when it can be built and carries an audio source; null (after one error line) otherwise.</summary>
    private SceneFile? CheckedTemplate()
    {
        var template = m_AudioSettings?.SourceTemplate;
        if (template is null)
        {
            return null;
        }
        SceneObject probe;
        try
        {
            probe = BuildTemplate(template, m_SoundSourceRoot!);
        }
        catch (Exception exception) when (exception is SceneFileException or InvalidDataException)
        {
            Log.Error($"The audio source template '{template.SourceName}' cannot be built ({exception.Message}); the helpers get a default source.");
            return null;
        }
        var usable = probe.GetComponent<AudioSource>() is not null;
        EngineObject.DestroyImmediate(probe);
        if (!usable)
        {
            Log.Error($"The audio source template '{template.SourceName}' has no audio source; the helpers get a default source.");
            return null;
        }
        return template;
    }

    private static SceneObject BuildTemplate(SceneFile template, SceneObject parent)
    {
        var tops = SceneFile.Instantiate(template, parent.Scene, parent.Transform, EngineRuntime.Require().SceneAssets);
        for (var i = 1; i < tops.Count; i++)
        {
            EngineObject.DestroyImmediate(tops[i]);
        }
        return tops.Count > 0 ? tops[0] : throw new InvalidDataException("it has no object");
    }

    private int InitialCount(int? configured, string pool)
    {
        var count = configured ?? 10;
        if (count < 0)
        {
            Log.Error($"The audio settings ask for {count} {pool} helpers; none are made until one is needed.");
            return 0;
        }
        return count;
    }

    private T CreateHelper<T>() where T : AudioSourceHelper
    {
        var isSound = typeof(T) == typeof(SoundHelper);
        var parent = isSound ? m_SoundSourceRoot! : m_MusicSourceRoot!;
        SceneObject obj;
        if (_template is not null)
        {
            obj = BuildTemplate(_template, parent);
        }
        else
        {
            obj = new SceneObject();
            obj.Transform.SetParent(parent.Transform);
            obj.AddComponent<AudioSource>();
        }
        // Music helpers take the sound pool's count too, as the naming always has.
        obj.Name = "AudioSource " + m_SoundHelpers.Count;
        var helper = obj.AddComponent<T>();
        helper.Owner = this;
        if (helper is SoundHelper sound)
        {
            m_SoundHelpers.Add(sound);
        }
        else
        {
            m_MusicHelpers.Add((MusicHelper)(AudioSourceHelper)helper);
        }
        return helper;
    }
}
