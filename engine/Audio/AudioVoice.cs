namespace Engine.Audio;

/// <summary>One source's playing instance of a clip in a back end.</summary>
/// <remarks>Times are seconds of the loop's unscaled clock. Main thread only; disposing stops it.</remarks>
public abstract class AudioVoice : IDisposable
{
    protected AudioVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
    }

    public AudioClip Clip { get; }

    /// <summary>Starts the clip from its beginning at <paramref name="volume"/>.</summary>
    /// <param name="volume">0 to 1.</param>
    /// <param name="startTime">When the start was due; no later than <paramref name="now"/>.</param>
    /// <param name="now">The clock's current time.</param>
    public abstract void Start(float volume, double startTime, double now);

    /// <summary>Starts the clip again right where its last run ended (looping).</summary>
    public abstract void Restart(double now);

    public abstract void Stop();

    public abstract void SetVolume(float volume);

    /// <summary>True while the clip is sounding: started, not stopped and not past its end.</summary>
    public abstract bool IsSounding(double now);

    public abstract void Dispose();
}
