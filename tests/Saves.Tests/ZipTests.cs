using System.IO.Compression;
using TavikUtility.Runtime;

namespace Saves.Tests;

// Names follow Subject_Condition_Expected.
public class ZipTests
{
    [Theory]
    [InlineData(new byte[] { 0x1F, 0x8B }, true)]
    [InlineData(new byte[] { 0x1F, 0x8B, 0x08 }, true)]
    [InlineData(new byte[] { 0x1F }, false)]
    [InlineData(new byte[0], false)]
    [InlineData(new byte[] { 0x8B, 0x1F }, false)]
    public void IsGZipHeader_Bytes_TellsTheSignature(byte[] bytes, bool expected)
    {
        Assert.Equal(expected, RuntimeUtilities.Zip.IsGZipHeader(bytes));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3_000_000, false)]
    [InlineData(0, true)]
    [InlineData(3_000_000, true)]
    public async Task Decompress_OfCompress_GivesTheInputBack(int length, bool useAsync)
    {
        var input = new byte[length];
        new Random(length).NextBytes(input.AsSpan(0, length / 2));

        var compressed = useAsync ? await RuntimeUtilities.Zip.CompressAsync(input) : RuntimeUtilities.Zip.Compress(input);

        Assert.True(RuntimeUtilities.Zip.IsGZipHeader(compressed));
        Assert.Equal(input, RuntimeUtilities.Zip.Decompress(compressed));
    }

    [Theory]
    [InlineData("not gzip", "not a gzip stream")]
    [InlineData("empty", "not a gzip stream")]
    [InlineData("cut in the trailer", "cut off")]
    [InlineData("cut before the trailer", "cut off")]
    [InlineData("cut in half", "cut off")]
    [InlineData("cut in the header", "cut off")]
    [InlineData("damaged content", "damaged")]
    [InlineData("damaged length", "damaged")]
    [InlineData("damaged method", "damaged")]
    public void Decompress_BrokenStream_ThrowsInvalidDataSayingWhy(string damage, string says)
    {
        var good = RuntimeUtilities.Zip.Compress(RandomBytes(100_000));
        var broken = damage switch
        {
            "not gzip" => "hello, this is not compressed"u8.ToArray(),
            "empty" => [],
            "cut in the trailer" => good[..^3],
            "cut before the trailer" => good[..^8],
            "cut in half" => good[..(good.Length / 2)],
            "cut in the header" => good[..6],
            "damaged content" => Flip(good, good.Length / 2),
            "damaged method" => Flip(good, 2),
            _ => Flip(good, good.Length - 2),
        };

        var error = Assert.Throws<InvalidDataException>(() => RuntimeUtilities.Zip.Decompress(broken));

        Assert.Contains(says, error.Message);
        Assert.DoesNotContain("unsupported compression method", error.Message);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("zeros")]
    [InlineData("a single byte")]
    [InlineData("text")]
    [InlineData("another member")]
    [InlineData("an empty member")]
    public void Decompress_MemberFollowedByOtherBytes_GivesWhatThePlatformStreamGives(string tail)
    {
        var input = RandomBytes(100_000);
        byte[] extra = tail switch
        {
            "garbage" => Enumerable.Range(1, 20).Select(i => (byte)i).ToArray(),
            "zeros" => new byte[8],
            "a single byte" => [0x1F],
            "text" => "trailing text"u8.ToArray(),
            "another member" => RuntimeUtilities.Zip.Compress([1, 2, 3]),
            _ => RuntimeUtilities.Zip.Compress([]),
        };
        byte[] data = [.. RuntimeUtilities.Zip.Compress(input), .. extra];

        var content = RuntimeUtilities.Zip.Decompress(data);

        Assert.Equal(PlatformDecompress(data), content);
        Assert.Equal(input, content[..input.Length]);
    }

    [Theory]
    [InlineData("wrong checksum")]
    [InlineData("wrong length")]
    [InlineData("trailer cut")]
    [InlineData("no trailer")]
    [InlineData("second member cut")]
    public void Decompress_MemberWithABadOwnTrailerFollowedByOtherBytes_IsRefused(string damage)
    {
        var good = RuntimeUtilities.Zip.Compress(RandomBytes(100_000));
        var member = damage switch
        {
            "wrong checksum" => Flip(good, good.Length - 6),
            "wrong length" => Flip(good, good.Length - 2),
            "trailer cut" => good[..^3],
            "no trailer" => good[..^8],
            _ => [.. good, .. RuntimeUtilities.Zip.Compress(RandomBytes(5_000))[..^4]],
        };
        byte[] data = damage == "second member cut" ? member : [.. member, .. Enumerable.Repeat((byte)0x33, 16)];

        Assert.Throws<InvalidDataException>(() => RuntimeUtilities.Zip.Decompress(data));
    }

    [Fact]
    public void Decompress_ContentBeyondTheCap_StopsInflatingThereWithItsOwnError()
    {
        const int cap = 1 << 20;
        var bomb = RuntimeUtilities.Zip.Compress(new byte[64 << 20]);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<GZipContentTooLargeException>(() => RuntimeUtilities.Zip.Decompress(bomb, cap));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(cap, error.MaxLength);
        Assert.Equal($"The gzip content is larger than {cap} bytes.", error.Message);
        Assert.InRange(allocated, 0, 4L * cap);
        Assert.Equal(cap, RuntimeUtilities.Zip.Decompress(RuntimeUtilities.Zip.Compress(new byte[cap]), cap).Length);
    }

    [Theory]
    [InlineData("0a-Ff", new byte[] { 0x0A, 0xFF })]
    [InlineData("0A-FF", new byte[] { 0x0A, 0xFF })]
    [InlineData("", new byte[0])]
    [InlineData("00ff10", new byte[] { 0x00, 0xFF, 0x10 })]
    public void ToByteArray_HexText_GivesBytes(string text, byte[] expected)
    {
        Assert.Equal(expected, RuntimeUtilities.Zip.ToByteArray(text));
    }

    [Fact]
    public void ToByteArray_OddDigitCount_ThrowsArgumentError()
    {
        Assert.ThrowsAny<ArgumentException>(() => RuntimeUtilities.Zip.ToByteArray("ABC"));
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("+1")]
    public void ToByteArray_NonHexCharacter_ThrowsFormatError(string text)
    {
        Assert.Throws<FormatException>(() => RuntimeUtilities.Zip.ToByteArray(text));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes.AsSpan(0, length / 2));
        return bytes;
    }

    private static byte[] PlatformDecompress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress))
        {
            gzip.CopyTo(output);
        }
        return output.ToArray();
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
