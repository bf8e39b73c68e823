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
    [InlineData("not gzip")]
    [InlineData("empty")]
    [InlineData("cut in the trailer")]
    [InlineData("cut before the trailer")]
    [InlineData("cut in half")]
    [InlineData("damaged content")]
    [InlineData("damaged length")]
    public void Decompress_BrokenStream_ThrowsInvalidData(string damage)
    {
        var input = new byte[100_000];
        new Random(7).NextBytes(input);
        var good = RuntimeUtilities.Zip.Compress(input);
        var broken = damage switch
        {
            "not gzip" => "hello, this is not compressed"u8.ToArray(),
            "empty" => [],
            "cut in the trailer" => good[..^3],
            "cut before the trailer" => good[..^8],
            "cut in half" => good[..(good.Length / 2)],
            "damaged content" => Flip(good, good.Length / 2),
            _ => Flip(good, good.Length - 2),
        };

        Assert.Throws<InvalidDataException>(() => RuntimeUtilities.Zip.Decompress(broken));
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

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
