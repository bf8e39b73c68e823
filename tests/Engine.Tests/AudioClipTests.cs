using Engine.Assets;
using Engine.Audio;
using TestSupport;

namespace Engine.Tests;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(0.5, 22050, 1, 16)]
    [InlineData(0.25, 44100, 2, 16)]
    [InlineData(1.0, 8000, 2, 8)]
    public void Decode_GeneratedWav_DurationAndLayoutFromTheFile(double seconds, int rate, int channels, int bits)
    {
        var clip = new AudioClip("tone", "wav", TestWav.Tone(seconds, rate, channels, bits));

        Assert.Equal(seconds, clip.Duration.TotalSeconds, 4);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal((int)Math.Round(seconds * rate), clip.FrameCount);
        Assert.Equal(clip.FrameCount * channels * clip.SampleSize / 8, clip.Samples.Length);
    }

    /// <summary>The project's generated confirm sound (0.22 s, 22050 Hz, mono), encoded with oggenc and lame; see AudioFiles/README.md.</summary>
    [Theory]
    [InlineData("confirm.ogg", "ogg", 0.01)]
    // MP3 decoding keeps the encoder's delay and padding (about a tenth of a second at this rate).
    [InlineData("confirm.mp3", "mp3", 0.12)]
    public void Decode_EncodedFile_DurationOfTheSourceSound(string file, string format, double tolerance)
    {
        var clip = new AudioClip("confirm", format, File.ReadAllBytes(Path.Combine(Repository.Root, "tests", "Engine.Tests", "AudioFiles", file)));

        Assert.InRange(clip.Duration.TotalSeconds, 0.22 - 0.001, 0.22 + tolerance);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "wav", [], "is empty" },
        { "wav", "not a wave file at all"u8.ToArray(), "is not a decodable WAV file" },
        { "wav", TestWav.Tone(0.1)[..30], "is not a decodable WAV file" },
        { "ogg", "OggS and then nothing that decodes"u8.ToArray(), "is not a decodable OGG file" },
        { "mp3", "ID3 and then nothing that decodes"u8.ToArray(), "is not a decodable MP3 file" },
        { "ogg", TestWav.Tone(0.1), "is not a decodable OGG file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Decode_DamagedOrUnsupported_InvalidData(string format, byte[] data, string message)
    {
        var failure = Assert.Throws<InvalidDataException>(() => new AudioClip("bad", format, data));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void CatalogLoad_DamagedWav_FailsWithTheKey()
    {
        using var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder)
            .Bundle("b", [("good.wav", TestWav.Tone(0.2)), CatalogPackage.Text("bad.wav", "RIFF....garbage")])
            .Asset("Audio/good", "audio", "b", "good.wav")
            .Asset("Audio/bad", "audio", "b", "bad.wav")
            .Write();
        engine.Expect("Audio/bad");

        var good = engine.Runtime.Catalog.LoadAssetAsync<AudioClip>("Audio/good");
        var bad = engine.Runtime.Catalog.LoadAssetAsync<AudioClip>("Audio/bad");
        engine.StepUntil(() => good.IsDone && bad.IsDone);

        Assert.Equal(0.2, good.Result!.Duration.TotalSeconds, 3);
        Assert.Equal(AssetHandleStatus.Failed, bad.Status);
        Assert.IsType<AssetCatalogException>(bad.Exception);
        Assert.Contains("cannot be read as audio", bad.Exception!.Message);
    }
}
