using Engine.Assets;
using Engine.Audio;
using Engine.Routines;
using Engine.Scene;
using Engine.Time;
using Tavik.Framework.Runtime.Audio;

namespace Framework.Tests;

public sealed class AudioComponentTests
{
    private const int Click = 0;
    private const int Beep = 1;
    private const int Broken = 2;
    private const int Drone = 1000;
    private const int ThemeA = 0;
    private const int ThemeB = 1;

    [Fact]
    public void Wake_BuildsBothPoolsOfTenUnderTheirRoots_MusicLooping()
    {
        using var fixture = new AudioFixture();
        var audio = fixture.Audio;

        var sounds = audio.Transform.Find("SoundSource")!;
        var music = audio.Transform.Find("MusicSource")!;
        Assert.Equal(10, audio.SoundHelpers.Count);
        Assert.Equal(10, audio.MusicHelpers.Count);
        Assert.All(audio.SoundHelpers, h => Assert.Same(sounds, h.Transform.Parent));
        Assert.All(audio.MusicHelpers, h => Assert.Same(music, h.Transform.Parent));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "AudioSource " + i), audio.SoundHelpers.Select(h => h.SceneObject.Name));
        Assert.All(audio.MusicHelpers, h => Assert.Equal("AudioSource 10", h.SceneObject.Name));
        Assert.All(audio.MusicHelpers, h => Assert.True(h.AudioSource.Loop));
        Assert.All(audio.SoundHelpers, h => Assert.False(h.AudioSource.Loop));
        Assert.Same(audio.MusicHelpers[0], audio.MainMusicHelper);
    }

    [Fact]
    public void PlaySound_AllTenBusy_EleventhHelperMadeAndNamedAfterTheSoundCount()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var drone = library.LoadSoundClipObject(Drone)!;

        var helpers = Enumerable.Range(0, 11).Select(_ => fixture.Audio.PlaySound(drone)).ToArray();

        Assert.Equal(11, helpers.Distinct().Count());
        Assert.Equal("AudioSource 10", helpers[10]!.SceneObject.Name);
        Assert.Equal(11, fixture.Audio.SoundHelpers.Count);
        fixture.Engine.StepUntil(() => helpers.All(h => h!.AudioSource.IsPlaying && !h.AudioSource.IsWaitingToStart), 10);
        Assert.Equal(11, fixture.Engine.Runtime.Audio.ActiveCount);
    }

    [Theory]
    [InlineData(5, "Invalid audio Id (AudioId:5)")]
    [InlineData(-1000, "Invalid sound group Id (AudioId:-1000)")]
    [InlineData(9000, "Invalid sound group Id (AudioId:9000)")]
    public async Task PlaySoundAsync_BadId_NoneAndNoHelperTaken(int audioId, string error)
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        fixture.Engine.Expect(error);
        fixture.Engine.Expect("Invalid sound clip object");

        var helper = await fixture.Audio.PlaySoundAsync(audioId);

        Assert.Null(helper);
        Assert.True(fixture.Engine.Logs.Contains("Invalid sound clip object"));
        Assert.All(fixture.Audio.SoundHelpers, h => Assert.False(h.IsPlaying));
    }

    [Fact]
    public void PlayMusicAsync_BadId_MusicClipObjectError()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        fixture.Engine.Expect("Invalid audio Id (AudioId:7)");
        fixture.Engine.Expect("Invalid music clip object");

        var helper = fixture.Engine.Await(fixture.Audio.PlayMusicAsync(7, 0f, 0f), 10);

        Assert.Null(helper);
        Assert.All(fixture.Audio.MusicHelpers, h => Assert.False(h.IsPlaying));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Audio/Groups/UI")]
    public void NoLibrary_IdPlaysFailTheirTasksAndTheFireAndForgetOnesOnlyWarn(string? libraryKey)
    {
        using var fixture = new AudioFixture(libraryKey);
        fixture.Engine.Expect("未配置音频库");

        var sound = fixture.Audio.PlaySoundAsync(Click);
        var music = fixture.Audio.PlayMusicAsync(ThemeA, 0f);
        fixture.Audio.PlaySound(Click);
        fixture.Audio.PlayMusic(ThemeA, 0f);
        fixture.Engine.StepUntil(() => sound.IsCompleted && music.IsCompleted, 10);
        fixture.Engine.Step(3);

        Assert.Contains("未配置音频库", Assert.Throws<InvalidOperationException>(() => fixture.Engine.Await(sound, 1)).Message);
        Assert.Contains("未配置音频库", Assert.Throws<InvalidOperationException>(() => fixture.Engine.Await(music, 1)).Message);
        Assert.Equal(0, fixture.Engine.Runtime.Audio.ActiveCount);
        Assert.Empty(fixture.Engine.Logs.Messages(global::Engine.Logging.LogLevel.Error));
        Assert.Equal(libraryKey is null ? 5 : 0, fixture.Engine.Logs.Entries.Count(e => e.Message == "未配置音频库"));
    }

    [Fact]
    public void LibraryReference_ToAnotherKindOfAsset_GivesNone()
    {
        using var fixture = new AudioFixture(libraryKey: "Audio/Groups/UI");

        Assert.Null(fixture.Engine.Await(fixture.Audio.LoadAudioLibrary(), 10));
    }

    [Fact]
    public void Play_ClipThatFailsToLoad_ErrorAndTheHelperKeepsTheObjectWithNoClip()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        fixture.Engine.Expect("Audio/Clips/none");
        fixture.Engine.Expect("Load Broken clip failed");

        var helper = fixture.Engine.Await(fixture.Audio.PlaySoundAsync(Broken), 10)!;
        fixture.Engine.StepUntil(() => !helper.IsPlaying, 10);

        Assert.Equal("Broken", helper.AudioClipObject!.SafeName);
        Assert.Null(helper.AudioSource.Clip);
        helper.Play(helper.AudioClipObject);
        fixture.Engine.Step();
        Assert.False(helper.IsPlaying);
        Assert.Single(fixture.Engine.Logs.Entries, e => e.Message == "Load Broken clip failed");
    }

    [Fact]
    public void Play_SameClipObjectAgain_NoNewLoad_AnotherOneReleasesTheOld()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var catalog = fixture.Engine.Runtime.Catalog;
        var helper = fixture.Audio.SoundHelpers[0];
        var click = library.LoadSoundClipObject(Click)!;

        helper.Play(click);
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);
        helper.Stop();
        helper.Play(click);

        // Held clip: it plays inside the call, with no catalog operation.
        Assert.True(helper.AudioSource.IsPlaying);
        Assert.Equal(1, catalog.GetReferenceCount("Audio/Clips/click"));
        helper.Play(library.LoadSoundClipObject(Beep)!);
        Assert.Equal(0, catalog.GetReferenceCount("Audio/Clips/click"));
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);
        Assert.Equal("beep", helper.AudioSource.Clip!.Name);
    }

    [Fact]
    public void Play_HeldClipAfterAFadeOutWasCut_PlaysAtTheCurrentLevelAgain()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var drone = library.LoadSoundClipObject(Drone)!;
        var helper = fixture.Audio.PlaySound(drone)!;
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);

        helper.Stop(2f);
        fixture.Engine.Step(30);
        Assert.InRange(helper.AudioSource.Volume, 0.1f, 0.9f);
        helper.Play(drone);
        Assert.Equal(1f, helper.AudioSource.Volume);

        helper.Stop(2f);
        fixture.Engine.Step(30);
        fixture.Audio.SoundVolume = 0.25f;
        helper.Play(drone);
        Assert.True(helper.AudioSource.IsPlaying);
        Assert.Equal(0.25f, helper.AudioSource.Volume);
    }

    [Fact]
    public void Play_NewerRequestBeforeTheLoadCompletes_StaleClipNeverPlays()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var helper = fixture.Audio.SoundHelpers[0];
        var played = new List<string>();

        helper.Play(library.LoadSoundClipObject(Drone)!);
        helper.Play(library.LoadSoundClipObject(Click)!);
        for (var i = 0; i < 5; i++)
        {
            fixture.Engine.Step();
            if (helper.AudioSource.Clip is { } clip && helper.AudioSource.IsPlaying)
            {
                played.Add(clip.Name);
            }
        }

        Assert.NotEmpty(played);
        Assert.All(played, name => Assert.Equal("click", name));
    }

    [Fact]
    public void Stop_WhileTheClipLoads_CallsThePlayOffButKeepsTheClip()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var helper = fixture.Audio.SoundHelpers[0];
        var click = library.LoadSoundClipObject(Click)!;

        helper.Play(click);
        helper.Stop();
        fixture.Engine.StepUntil(() => !helper.IsPlaying, 10);
        fixture.Engine.Step(3);
        Assert.False(helper.AudioSource.IsPlaying);
        helper.Play(click);

        Assert.True(helper.AudioSource.IsPlaying);
        Assert.Equal("click", helper.AudioSource.Clip!.Name);
    }

    [Fact]
    public void PlayMusicAsync_Defaults_FadeOutWaitFadeInInGameTime_StandingStillWhilePaused()
    {
        using var fixture = new AudioFixture();
        var audio = fixture.Audio;
        fixture.Library();
        var first = fixture.Engine.Await(audio.PlayMusicAsync(ThemeA, 0f, 0f), 10)!;
        fixture.Engine.StepUntil(() => first.AudioSource.IsPlaying, 10);
        Assert.Equal(1f, first.AudioSource.Volume);

        var change = audio.PlayMusicAsync(ThemeB);
        fixture.Run(0.25);
        // The fade's first step takes the frame it starts in, so it is one frame ahead.
        var half = first.AudioSource.Volume;
        Assert.InRange(half, 0.4f, 0.55f);
        GameTime.TimeScale = 0f;
        fixture.Run(2);
        Assert.Equal(half, first.AudioSource.Volume);
        Assert.False(change.IsCompleted);
        GameTime.TimeScale = 1f;
        fixture.Run(0.25);
        Assert.False(first.AudioSource.IsPlaying);
        Assert.False(change.IsCompleted);
        // The wait ends 0.5 s of game time after the call, the pause not counted.
        fixture.Engine.StepUntil(() => change.IsCompleted, 3);
        var second = change.Result!;
        fixture.Engine.StepUntil(() => second.AudioSource.IsPlaying, 3);
        Assert.Equal("theme_b", second.AudioSource.Clip!.Name);
        Assert.InRange(second.AudioSource.Volume, 0f, 0.1f);
        fixture.Run(0.25);
        Assert.InRange(second.AudioSource.Volume, 0.4f, 0.65f);
        fixture.Run(0.3);
        Assert.Equal(1f, second.AudioSource.Volume);
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(-2f, 0.0)]
    [InlineData(1f, 1.0)]
    public void StopMusic_FadeTime_StopsAtOnceOrFadesOverIt(float fadeOut, double seconds)
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var helper = fixture.Engine.Await(fixture.Audio.PlayMusicAsync(ThemeA, 0f, 0f), 10)!;
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);

        fixture.Audio.StopMusic(fadeOut);

        if (seconds == 0)
        {
            Assert.False(helper.AudioSource.IsPlaying);
            return;
        }
        fixture.Run(seconds / 2);
        Assert.True(helper.AudioSource.IsPlaying);
        Assert.InRange(helper.AudioSource.Volume, 0.45f, 0.56f);
        fixture.Run(seconds / 2);
        Assert.False(helper.AudioSource.IsPlaying);
    }

    [Fact]
    public void MusicMute_DuringAFadeIn_NextStepsComputeZero()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var helper = fixture.Engine.Await(fixture.Audio.PlayMusicAsync(ThemeA, 0f, 2f), 10)!;
        fixture.Run(0.5);
        Assert.True(helper.AudioSource.Volume > 0f);

        fixture.Audio.MusicMute = true;
        fixture.Engine.Step();

        Assert.Equal(0f, helper.AudioSource.Volume);
        Assert.Equal(0f, fixture.Audio.MusicVolume);
        Assert.Equal(1f, fixture.Audio.RawMusicVolume);
    }

    [Fact]
    public void PlaySoundAsync_FadeInTwoDelayOne_StartsAfterASecondAtHalfAndFullASecondLater()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var helper = fixture.Engine.Await(fixture.Audio.PlaySoundAsync(Drone, 2f, 1f), 10)!;
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);
        Assert.True(helper.AudioSource.IsWaitingToStart);

        fixture.Run(0.95);
        Assert.True(helper.AudioSource.IsWaitingToStart);
        fixture.Run(0.1);
        Assert.False(helper.AudioSource.IsWaitingToStart);
        Assert.InRange(helper.AudioSource.Volume, 0.45f, 0.56f);
        fixture.Run(0.95);
        Assert.Equal(1f, helper.AudioSource.Volume);
    }

    [Fact]
    public void PlayList_TrackOnAHelperOtherThanTheMainOne_WaitsForThatHelper()
    {
        using var fixture = new AudioFixture();
        var audio = fixture.Audio;
        var library = fixture.Library();
        foreach (var helper in audio.MusicHelpers)
        {
            helper.AudioSource.Loop = false;
        }
        var list = new AudioPlayList();
        list.Add(ThemeA);
        list.Add(ThemeB);
        // The main helper is still loading a clip when the list takes its first track, so the track goes elsewhere.
        audio.MusicHelpers[0].Play(library.LoadSoundClipObject(Drone)!);
        audio.StartRoutine(audio.PlayMusic(list, 0f));

        fixture.Engine.StepUntil(() => audio.MusicHelpers[1].AudioSource.IsPlaying, 10);
        Assert.Equal("theme_a", audio.MusicHelpers[1].AudioSource.Clip!.Name);
        fixture.Run(0.5);
        Assert.DoesNotContain(audio.MusicHelpers, h => h.AudioSource.Clip?.Name == "theme_b");
        fixture.Engine.StepUntil(() => audio.MusicHelpers.Any(h => h.AudioSource.IsPlaying && h.AudioSource.Clip?.Name == "theme_b"), 60);
        Assert.False(audio.MusicHelpers[1].AudioSource.IsPlaying);
    }

    [Fact]
    public void PlayList_StopMusic_EndsTheListInsteadOfAdvancing()
    {
        using var fixture = new AudioFixture();
        var audio = fixture.Audio;
        fixture.Library();
        var list = new AudioPlayList();
        list.Add(ThemeA);
        list.Add(ThemeB);
        var routine = audio.StartRoutine(audio.PlayMusic(list, 0f));
        fixture.Engine.StepUntil(() => audio.MainMusicHelper!.AudioSource.IsPlaying, 10);

        audio.StopMusic();
        fixture.Run(0.5);

        Assert.False(routine.IsRunning);
        Assert.All(audio.MusicHelpers, h => Assert.False(h.IsPlaying));
    }

    [Fact]
    public void PlayList_LibraryStillLoading_WaitsForIt()
    {
        using var fixture = new AudioFixture();
        var audio = fixture.Audio;
        var list = new AudioPlayList();
        list.Add(ThemeB);

        // Started in the wake frame, before the library's load has completed.
        audio.StartRoutine(audio.PlayMusic(list, 0f));

        fixture.Engine.StepUntil(() => audio.MainMusicHelper!.AudioSource.IsPlaying, 10);
        Assert.Equal("theme_b", audio.MainMusicHelper!.AudioSource.Clip!.Name);
    }

    [Fact]
    public void ValidAudioId_NameAndIdMustMatchInTheGroupsOfThatKind()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();

        Assert.True(library.ValidAudioId("Beep", Beep, AudioGroupType.Sound));
        Assert.True(library.ValidAudioId("ThemeB", ThemeB, AudioGroupType.Music));
        Assert.False(library.ValidAudioId("Beep", Beep, AudioGroupType.Music));
        Assert.False(library.ValidAudioId("Beep", -999, AudioGroupType.Sound));
        Assert.False(library.ValidAudioId("Drone", 1001, AudioGroupType.Sound));
        Assert.False(library.ValidAudioId("Drone", 5000, AudioGroupType.Sound));
        Assert.Equal(Drone, library.CalcAudioIds(library.LoadSoundClipObject(Drone)));
    }

    [Fact]
    public void SourceTemplateWithoutAudioSource_OneErrorAtWake_HelpersStillPlay()
    {
        const string template = """{"objects":[{"name":"Template"}]}""";
        using var fixture = new AudioFixture(template: template, soundHelpers: 2, musicHelpers: 1);
        fixture.Engine.Expect("has no audio source");

        var helper = fixture.Engine.Await(fixture.Audio.PlaySoundAsync(Click), 10)!;
        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);

        Assert.Single(fixture.Engine.Logs.Entries, e => e.Message.Contains("has no audio source", StringComparison.Ordinal));
        Assert.Equal(2, fixture.Audio.SoundHelpers.Count);
    }

    [Fact]
    public void SourceTemplate_HelpersMadeLaterKeepItsLoopSetting()
    {
        var template = """{"objects":[{"name":"Template","components":[{"type":"Engine.Audio.AudioSource, Engine","fields":{"_loop":true,"_volume":0.5}}]}]}""";
        using var fixture = new AudioFixture(template: template, soundHelpers: 1, musicHelpers: 1);
        var library = fixture.Library();
        var drone = library.LoadSoundClipObject(Drone)!;

        fixture.Audio.PlaySound(drone);
        var second = fixture.Audio.PlaySound(drone)!;

        Assert.Equal("AudioSource 1", second.SceneObject.Name);
        Assert.True(second.AudioSource.Loop);
        Assert.Single(second.SceneObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void PlaySound_BeforeTheComponentWoke_ErrorAndNothingPlays()
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        fixture.Engine.Expect("has no source pools yet");
        var holder = new SceneObject("inactive audio");
        holder.SetActive(false);
        var sleeping = holder.AddComponent<AudioComponent>();

        Assert.Null(sleeping.PlaySound(library.LoadSoundClipObject(Click)));
        Assert.Null(sleeping.PlayMusic(library.LoadMusicClipObject(ThemeA)));
        Assert.Null(sleeping.GetAvailableAudioSource<SoundHelper>());
        Assert.Equal(0, fixture.Engine.Runtime.Audio.ActiveCount);
    }

    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0f, -5f)]
    [InlineData(float.NaN, float.NaN)]
    public void PlaySound_NegativeOrNoFadeAndDelay_FullLevelAtOnce(float fadeIn, float delay)
    {
        using var fixture = new AudioFixture();
        var library = fixture.Library();
        var helper = fixture.Audio.PlaySound(library.LoadSoundClipObject(Drone), fadeIn, delay)!;

        fixture.Engine.StepUntil(() => helper.AudioSource.IsPlaying, 10);

        Assert.False(helper.AudioSource.IsWaitingToStart);
        Assert.Equal(1f, helper.AudioSource.Volume);
    }
}
