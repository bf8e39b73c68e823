namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    public static partial class Zip
    {
        /// <summary>The growing output of an inflate, which never holds more than its limit.</summary>
        /// <remarks>The buffer grows by doubling but never past the limit, so a stream that inflates without end costs about the limit in memory.</remarks>
        private sealed class InflatedContent
        {
            private readonly long _maxLength;
            private byte[] _buffer;

            public InflatedContent(long maxLength, int compressedLength)
            {
                _maxLength = maxLength;
                _buffer = new byte[(int)System.Math.Min(System.Math.Max(BlockSize, compressedLength * 4L), System.Math.Min(maxLength, Array.MaxLength))];
            }

            public int Length { get; private set; }

            public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

            public void Append(ReadOnlySpan<byte> data)
            {
                var needed = (long)Length + data.Length;
                if (needed > _maxLength)
                {
                    throw new GZipContentTooLargeException(_maxLength);
                }
                if (needed > Array.MaxLength)
                {
                    throw new InvalidDataException("The gzip content is larger than one array can hold.");
                }
                if (needed > _buffer.Length)
                {
                    var capacity = System.Math.Min(System.Math.Max(_buffer.Length * 2L, needed), System.Math.Min(_maxLength, Array.MaxLength));
                    Array.Resize(ref _buffer, (int)capacity);
                }
                data.CopyTo(_buffer.AsSpan(Length));
                Length += data.Length;
            }

            public byte[] ToArray() => Length == _buffer.Length ? _buffer : _buffer.AsSpan(0, Length).ToArray();
        }
    }
}
