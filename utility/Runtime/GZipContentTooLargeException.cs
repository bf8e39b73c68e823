namespace TavikUtility.Runtime;

/// <summary>A gzip stream inflates to more than the limit its reader set; nothing past the limit was inflated.</summary>
/// <remarks>Apart from <see cref="InvalidDataException"/> (not gzip, damaged, cut off): this stream may be sound, only larger than allowed.</remarks>
public sealed class GZipContentTooLargeException : Exception
{
    public GZipContentTooLargeException(long maxLength)
        : base($"The gzip content is larger than {maxLength} bytes.")
    {
        MaxLength = maxLength;
    }

    /// <summary>The limit that was exceeded, in bytes.</summary>
    public long MaxLength { get; }
}
