/*
 * Checks how the audio component's Launcher brings back volume and mute from the stored settings.
 * Each test builds an AudioFixture, puts values into a setting component or straight into
 * persistent storage, awaits Launcher, and then reads the component's levels and in one case the
 * pooled sources too. The setting component must exist before Launcher runs, since without one the
 * stored values are not applied.
 */
using Engine.Scene;
using Engine.Storage;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.Setting;

namespace Framework.Tests;

public sealed class AudioLaunchTests
{
    /// <summary>
    /// The last four values are the levels the component reports, then the volumes its sources get.
    /// A muted channel reports 0, and only the sources are clamped: a stored 3 is reported as 3 but
    /// played at 1, while -2 and NaN are played at 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.7f, false, true, 0.4f, 0f, 0.4f, 0f)]
    [InlineData(0.4f, 0.7f, true, false, 0f, 0.7f, 0f, 0.7f)]
    [InlineData(1f, 3f, false, false, 1f, 3f, 1f, 1f)]
    [InlineData(-2f, float.NaN, false, false, -2f, float.NaN, 0f, 0f)]
    public void Launcher_StoredLevelsAndMutes_RestoredAndAppliedWithinZeroToOne(
        float music, float sound, bool musicMuted, bool soundMuted,
        float musicLevel, float soundLevel, float musicSource, float soundSource)
    {
        using var fixture = new AudioFixture();
        var setting = new SceneObject("settings").AddComponent<SettingComponent>();
        setting.SetFloat(Constant.Setting.MusicVolume, music);
        setting.SetFloat(Constant.Setting.SoundVolume, sound);
        setting.SetBool(Constant.Setting.MusicMuted, musicMuted);
        setting.SetBool(Constant.Setting.SoundMuted, soundMuted);

        fixture.Engine.Await(fixture.Audio.Launcher(), 1);

        Assert.Equal(musicLevel, fixture.Audio.MusicVolume);
        Assert.Equal(soundLevel, fixture.Audio.SoundVolume);
        Assert.Equal(musicMuted, fixture.Audio.MusicMute);
        Assert.Equal(soundMuted, fixture.Audio.SoundMute);
        Assert.All(fixture.Audio.MusicHelpers, h => Assert.Equal(musicSource, h.AudioSource.Volume));
        Assert.All(fixture.Audio.SoundHelpers, h => Assert.Equal(soundSource, h.AudioSource.Volume));
    }

    [Fact]
    public void Launcher_NoSettingComponent_LevelsStayAtOne()
    {
        using var fixture = new AudioFixture();
        // Written straight to storage, so a stored mute does exist and the test shows that it is
        // ignored when the scene has no setting component.
        PersistentSettings.SetInt(Constant.Setting.SoundMuted, 1);

        fixture.Engine.Await(fixture.Audio.Launcher(), 1);

        Assert.Equal(1f, fixture.Audio.SoundVolume);
        Assert.False(fixture.Audio.SoundMute);
    }

    [Fact]
    public void RawVolumes_WhileMuted_PersistTheUnmutedLevel()
    {
        using var fixture = new AudioFixture();
        var setting = new SceneObject("settings").AddComponent<SettingComponent>();
        var audio = fixture.Audio;
        audio.SoundMute = true;
        audio.MusicMute = true;
        audio.SoundVolume = 0.6f;
        audio.MusicVolume = 0.3f;

        setting.SetFloat(Constant.Setting.SoundVolume, audio.RawSoundVolume);
        setting.SetFloat(Constant.Setting.MusicVolume, audio.RawMusicVolume);
        // Unmuting and raising both levels to 1 wipes the live state, so 0.6 and 0.3 can only come
        // back through the stored raw values.
        audio.SoundMute = false;
        audio.MusicMute = false;
        audio.SoundVolume = 1f;
        audio.MusicVolume = 1f;
        fixture.Engine.Await(audio.Launcher(), 1);

        Assert.Equal(0.6f, audio.SoundVolume);
        Assert.Equal(0.3f, audio.MusicVolume);
    }
}
