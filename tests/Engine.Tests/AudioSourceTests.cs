using Engine.Audio;
using Engine.Loop;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests;

/// <summary>Sources on the silent back end: timing from the clips' decoded durations on the unscaled clock.</summary>
public sealed class AudioSourceTests
{
    private static readonly TimeSpan Tenth = TimeSpan.FromSeconds(0.1);

    private static AudioSource Source(AudioClip clip, string name = "source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Runtime_DefaultOptions_SilentBackendOwnsTheAudioStage()
    {
        using var engine = new TestEngine();

        Assert.IsType<SilentAudioBackend>(engine.Runtime.Audio.Backend);
        Assert.Same(engine.Runtime.Audio, engine.Runtime.Loop.Audio);
    }

    [Fact]
    public void AutoBackend_DeviceOrSilentWithOneLine()
    {
        using var engine = new TestEngine();

        using var backend = AudioBackends.Create(AudioBackendKind.Auto);

        var lines = engine.Logs.Entries.Count(e => e.Message.Contains("No sound device opened", StringComparison.Ordinal));
        // Machines without a sound device (CI, containers) fall back; with one, nothing is logged.
        Assert.Equal(backend is SilentAudioBackend ? 1 : 0, lines);
        Assert.Contains(backend.Name, new[] { "silent", "raylib" });
    }

    [Fact]
    public void Play_GeneratedWav_PlaysForItsDecodedDuration()
    {
        using var engine = new TestEngine();
        var source = Source(new AudioClip("tone", "wav", TestWav.Tone(0.5)));

        source.Play();
        engine.Step(4, Tenth);
        Assert.True(source.IsPlaying);
        engine.Step(Tenth);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Runtime.Audio.ActiveCount);
    }

    [Fact]
    public void Play_TwentySourcesSomeOnOneClip_EachEndsAtItsClipsEnd()
    {
        using var engine = new TestEngine();
        var shortClip = new AudioClip("short", "wav", TestWav.Tone(0.3));
        var longClip = new AudioClip("long", "wav", TestWav.Tone(0.6));
        var sources = Enumerable.Range(0, 20).Select(i => Source(i % 2 == 0 ? shortClip : longClip, "s" + i)).ToArray();

        foreach (var source in sources)
        {
            source.Play();
        }
        engine.Step(Tenth);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Equal(20, engine.Runtime.Audio.ActiveCount);
        engine.Step(2, Tenth);

        Assert.All(sources, s => Assert.Equal(s.Clip == longClip, s.IsPlaying));
        engine.Step(3, Tenth);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Play_WithDelay_PlayingDuringTheWaitAndEndsAfterDelayPlusDuration()
    {
        using var engine = new TestEngine();
        var source = Source(new AudioClip("tone", "wav", TestWav.Tone(0.2)));
        // Delays count on the unscaled clock: a paused game does not hold them.
        engine.Runtime.Time.TimeScale = 0f;

        source.Play(TimeSpan.FromSeconds(0.5));
        engine.Step(6, Tenth);
        Assert.True(source.IsPlaying);
        engine.Step(Tenth);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_DuringDelayedStart_NothingPlays()
    {
        using var engine = new TestEngine();
        var source = Source(new AudioClip("tone", "wav", TestWav.Tone(0.2)));

        source.Play(TimeSpan.FromSeconds(0.3));
        engine.Step(Tenth);
        source.Stop();

        Assert.False(source.IsPlaying);
        engine.Step(5, Tenth);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Runtime.Audio.ActiveCount);
    }

    [Fact]
    public void Loop_PastTheClipsEnd_KeepsPlayingUntilStopped()
    {
        using var engine = new TestEngine();
        var source = Source(new AudioClip("tone", "wav", TestWav.Tone(0.2)));
        source.Loop = true;

        source.Play();
        engine.Step(10, Tenth);
        Assert.True(source.IsPlaying);
        source.Stop();
        engine.Step(Tenth);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_AgainWhilePlaying_RestartsFromTheBeginning()
    {
        using var engine = new TestEngine();
        var source = Source(new AudioClip("tone", "wav", TestWav.Tone(0.3)));

        source.Play();
        engine.Step(2, Tenth);
        source.Play();
        engine.Step(2, Tenth);

        Assert.True(source.IsPlaying);
        engine.Step(Tenth);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Deactivate_OrChangeClip_StopsTheSource()
    {
        using var engine = new TestEngine();
        var clip = new AudioClip("tone", "wav", TestWav.Tone(1));
        var a = Source(clip, "a");
        var b = Source(clip, "b");
        a.Play();
        b.Play();

        a.SceneObject.SetActive(false);
        b.Clip = new AudioClip("other", "wav", TestWav.Tone(1));

        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void Play_InactiveObjectOrNoClip_DoesNotPlay()
    {
        using var engine = new TestEngine();
        engine.Expect("cannot play: its object is inactive");
        var inactive = Source(new AudioClip("tone", "wav", TestWav.Tone(1)), "off");
        inactive.SceneObject.SetActive(false);
        var empty = new SceneObject("empty").AddComponent<AudioSource>();

        inactive.Play();
        empty.Play();

        Assert.False(inactive.IsPlaying);
        Assert.False(empty.IsPlaying);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_Set_KeptWithinZeroToOne(float set, float expected)
    {
        using var engine = new TestEngine();
        var source = new SceneObject("s").AddComponent<AudioSource>();

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }
}
