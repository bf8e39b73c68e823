namespace Engine.Loop;

/// <summary>The owner of the loop's audio stage (the audio back end).</summary>
public interface IFrameAudio
{
    /// <summary>Advances playback (delayed starts, fades, finished sources); runs on the main thread after the task stage, before late update.</summary>
    void UpdateAudio();
}
