using Engine.Loop;
using Engine.Time;

namespace Engine.Audio;

/// <summary>The run's audio: its back end and the sources that play, advanced in the loop's audio stage.</summary>
/// <remarks>
/// Owned by the runtime; main thread only. Sources count on the loop's unscaled clock, so delayed starts and clip ends
/// go on while the game is paused.
/// </remarks>
public sealed class AudioSystem : IFrameAudio, IDisposable
{
    private readonly TimeState _time;
    private readonly List<AudioSource> _active = [];
    private bool _disposed;

    internal AudioSystem(IAudioBackend backend, TimeState time)
    {
        Backend = backend;
        _time = time;
    }

    /// <summary>The back end picked at start-up.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Sources playing or waiting for a delayed start.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>The audio clock: seconds of unscaled frame time.</summary>
    internal double Now => _time.UnscaledTime;

    /// <inheritdoc/>
    public void UpdateAudio()
    {
        var now = Now;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var source = _active[i];
            if (!source.Advance(now))
            {
                source.Listed = false;
                _active.RemoveAt(i);
            }
        }
    }

    public override string ToString() => $"audio ({Backend.Name})";

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _active.Clear();
        Backend.Dispose();
    }

    internal void Add(AudioSource source)
    {
        if (!source.Listed)
        {
            source.Listed = true;
            _active.Add(source);
        }
    }
}
