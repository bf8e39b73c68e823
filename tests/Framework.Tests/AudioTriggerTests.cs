/*
 * Checks that the widget components AudioEventTrigger and AudioButtonClick start sounds on the
 * right pool at the right moment. Each test makes an AudioFixture, uses Build to instantiate a
 * widget from JSON into the audio component's scene, and fires events or clicks by hand. Results
 * are read from the fixture's helpers, with BusySounds counting those that are playing. Tests that
 * expect a sound first call the fixture's Library, so that loading is finished before the event.
 */
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Audio;

namespace Framework.Tests;

public sealed class AudioTriggerTests
{
    /// <summary>
    /// Wraps the component JSON in a one-object scene and returns that object. InitComponents runs
    /// afterwards to fill the static CoreMain fields, audio among them, from this engine's scene
    /// and not from an earlier test.
    /// </summary>
    private static SceneObject Build(AudioFixture fixture, string components)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay literal
        // JSON.
        var json = $$"""{"objects":[{"name":"Widget","components":[{{components}}]}]}""";
        var built = SceneFile.Instantiate(SceneFile.Parse(json, "widget"), fixture.Audio.SceneObject.Scene, null, fixture.Engine.Runtime.SceneAssets);
        new CoreMain().InitComponents();
        return built[0];
    }

    /// <summary>
    /// Null fields leave the "fields" property out, so the component keeps its defaults.
    /// </summary>
    private static string Component(Type type, string? fields = null) =>
        "{\"type\":\"" + type.AssemblyQualifiedName + "\"" + (fields is null ? "" : ",\"fields\":" + fields) + "}";

    private static int BusySounds(AudioFixture fixture) => fixture.Audio.SoundHelpers.Count(h => h.IsPlaying);

    /// <summary>
    /// The columns are the configured event kind, the kind sent and whether a sound starts. Row (4,
    /// 0) must stay silent, while (0, 0) shows that kind 0 is a real choice and not "unset".
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(4, 0, false)]
    [InlineData(4, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(16, 16, true)]
    [InlineData(13, 5, false)]
    public void AudioEventTrigger_PlaysOnItsKindOnly(int configured, int sent, bool plays)
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var widget = Build(fixture, Component(typeof(AudioEventTrigger), "{\"m_EventTriggerType\":" + configured + ",\"m_AudioClipObject\":{\"$asset\":\"Audio/Objects/Click\"}}"));
        var trigger = widget.GetComponent<AudioEventTrigger>()!;

        // True even in the rows that stay silent: the trigger accepts the event, and the
        // comparison with its configured kind happens when the event is handled.
        Assert.True(trigger.HandlesEvent((EventTriggerType)sent));
        trigger.OnUiEvent((EventTriggerType)sent, new PointerEventData());

        Assert.Equal(plays ? 1 : 0, BusySounds(fixture));
        Assert.All(fixture.Audio.MusicHelpers, h => Assert.False(h.IsPlaying));
    }

    [Fact]
    public void AudioEventTrigger_MusicGroupType_PlaysOnTheMusicPool()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var widget = Build(fixture, Component(typeof(AudioEventTrigger), """{"m_AudioGroupType":1,"m_AudioClipObject":{"$asset":"Audio/Objects/ThemeA"}}"""));

        widget.GetComponent<AudioEventTrigger>()!.OnPointerClick(new PointerEventData());
        // Music is not checked right after the click; frames are stepped until the main helper's
        // source is playing.
        fixture.Engine.StepUntil(() => fixture.Audio.MainMusicHelper!.AudioSource.IsPlaying, 10);

        Assert.Equal("theme_a", fixture.Audio.MainMusicHelper!.AudioSource.Clip!.Name);
        Assert.Equal(0, BusySounds(fixture));
    }

    [Fact]
    public void AudioEventTrigger_OtherGroupTypeOrNoClip_OutOfRangeFailureOrClipObjectError()
    {
        using var fixture = new AudioFixture();
        fixture.Engine.Expect("Invalid sound clip object");
        var odd = Build(fixture, Component(typeof(AudioEventTrigger), """{"m_AudioClipObject":{"$asset":"Audio/Objects/Click"}}"""));
        // Value 2 is neither sound nor music, so Execute throws, whereas the widget without a clip
        // only logs an error.
        odd.GetComponent<AudioEventTrigger>()!.AudioGroupType = (AudioGroupType)2;
        var empty = Build(fixture, Component(typeof(AudioEventTrigger)));

        Assert.Throws<ArgumentOutOfRangeException>(() => odd.GetComponent<AudioEventTrigger>()!.Execute(EventTriggerType.PointerClick));
        empty.GetComponent<AudioEventTrigger>()!.Execute(EventTriggerType.PointerClick);
        Assert.True(fixture.Engine.Logs.Contains("Invalid sound clip object"));
    }

    [Fact]
    public void AudioButtonClick_EnableDisableEnable_OnePlayPerClick()
    {
        using var fixture = new AudioFixture();
        fixture.Library();
        var widget = Build(fixture, Component(typeof(Button)) + "," + Component(typeof(AudioButtonClick), """{"m_AudioClipObject":{"$asset":"Audio/Objects/Drone"}}"""));
        var button = widget.GetComponent<Button>()!;

        // Covers a click while inactive, which must be silent, and then an extra off and on cycle,
        // which must not leave a second listener behind. Either mistake would show up in the
        // counts below.
        widget.SetActive(false);
        button.OnClick.Invoke();
        Assert.Equal(0, BusySounds(fixture));
        widget.SetActive(true);
        widget.SetActive(false);
        widget.SetActive(true);
        button.OnClick.Invoke();

        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(1, BusySounds(fixture));
        // No frames are stepped between the clicks and Drone lasts 2 s, so the first sound is
        // still playing and the count rises to 2.
        button.OnClick.Invoke();
        Assert.Equal(2, BusySounds(fixture));
    }
}
