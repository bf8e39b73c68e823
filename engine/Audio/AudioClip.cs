namespace Engine.Audio;

/// <summary>A sound as loaded from content: its name, its format and the encoded file.</summary>
/// <remarks>The clip keeps the file as it came; audio back ends decode it when they play it.</remarks>
public sealed class AudioClip
{
    private static readonly string[] s_formats = ["wav", "ogg", "mp3"];

    /// <exception cref="ArgumentException">The format is not "wav", "ogg" or "mp3".</exception>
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
    }

    public string Name { get; }

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }

    /// <summary>Whether a file name's extension is an audio format clips are made of.</summary>
    public static bool IsAudioFile(string fileName) =>
        s_formats.Contains(Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant());

    public override string ToString() => $"{Name}.{Format}";
}
