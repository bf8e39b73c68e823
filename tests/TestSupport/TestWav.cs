using System.Buffers.Binary;

namespace TestSupport;

/// <summary>PCM WAV files written by hand for tests: a sine tone of a given length.</summary>
public static class TestWav
{
    /// <param name="seconds">Length of the tone.</param>
    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="channels">1 or 2.</param>
    /// <param name="bits">8 or 16.</param>
    public static byte[] Tone(double seconds, int sampleRate = 22050, int channels = 1, int bits = 16, double frequency = 440)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var bytesPerSample = bits / 8;
        var dataSize = frames * channels * bytesPerSample;
        var file = new byte[44 + dataSize];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        var offset = 44;
        for (var i = 0; i < frames; i++)
        {
            var value = Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 0.3;
            for (var c = 0; c < channels; c++)
            {
                if (bits == 8)
                {
                    file[offset] = (byte)(128 + value * 127);
                }
                else
                {
                    BinaryPrimitives.WriteInt16LittleEndian(span[offset..], (short)(value * short.MaxValue));
                }
                offset += bytesPerSample;
            }
        }
        return file;
    }
}
