using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>A sound as loaded from content: its name, its format, the encoded file and the decoded samples.</summary>
/// <remarks>
/// The file is decoded when the clip is made (no sound device is needed for that), so a damaged or unsupported file
/// fails at load, and every back end, the silent one included, knows the clip's duration. Samples are kept as
/// interleaved PCM of <see cref="SampleSize"/> bits. An MP3's decoded length includes its encoder's delay and padding.
/// </remarks>
public sealed class AudioClip
{
    private static readonly string[] s_formats = ["wav", "ogg", "mp3"];

    /// <exception cref="ArgumentException">The format is not "wav", "ogg" or "mp3".</exception>
    /// <exception cref="InvalidDataException">The file cannot be decoded as that format.</exception>
    public AudioClip(string name, string format, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(data);
        format = format.TrimStart('.').ToLowerInvariant();
        if (!s_formats.Contains(format))
        {
            throw new ArgumentException($"'{format}' is not an audio format clips are made of (wav, ogg, mp3).", nameof(format));
        }
        Name = name;
        Format = format;
        Data = data;
        (FrameCount, SampleRate, Channels, SampleSize, Samples) = Decode(name, format, data);
        Duration = TimeSpan.FromSeconds((double)FrameCount / SampleRate);
    }

    public string Name { get; }

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Bits per sample: 8, 16 or 32 (float).</summary>
    public int SampleSize { get; }

    /// <summary>The decoded interleaved samples.</summary>
    public ReadOnlyMemory<byte> Samples { get; }

    /// <summary>How long the clip plays once.</summary>
    public TimeSpan Duration { get; }

    /// <summary>Whether a file name's extension is an audio format clips are made of.</summary>
    public static bool IsAudioFile(string fileName) =>
        s_formats.Contains(Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant());

    public override string ToString() => $"{Name}.{Format}";

    private static unsafe (int Frames, int Rate, int Channels, int SampleSize, byte[] Samples) Decode(string name, string format, byte[] data)
    {
        if (data.Length == 0)
        {
            throw new InvalidDataException($"The clip '{name}' is empty.");
        }
        // Raylib's information lines stay off standard output; its warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWaveFromMemory("." + format, data);
        try
        {
            if (wave.Data is null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0 || wave.SampleSize is not (8 or 16 or 32))
            {
                throw new InvalidDataException($"The clip '{name}' is not a decodable {format.ToUpperInvariant()} file.");
            }
            // Raylib's wave holds frames in this field (one sample per channel each).
            var frames = checked((int)wave.SampleCount);
            var bytes = checked(frames * (int)wave.Channels * ((int)wave.SampleSize / 8));
            var samples = new byte[bytes];
            Marshal.Copy((nint)wave.Data, samples, 0, bytes);
            return (frames, (int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleSize, samples);
        }
        finally
        {
            if (wave.Data is not null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}
