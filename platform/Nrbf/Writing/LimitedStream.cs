/*
 * Counts bytes on their way to the inner stream; array and single-byte writes funnel into the span
 * overload, which holds the one limit check.
 */
namespace Nrbf.Writing;

/// <summary>Passes writes through until more than a limit of bytes would have been written, then fails with the reader's size error.</summary>
internal sealed class LimitedStream(Stream inner, long maxBytes) : Stream
{
    private long _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Checked before forwarding, so a refused write passes on nothing, not even the part that
        // fits: with a limit of 10 and 8 written, 2 more bytes pass, 3 throw.
        if (_written + buffer.Length > maxBytes)
        {
            throw NrbfException.PayloadTooLarge(maxBytes);
        }
        inner.Write(buffer);
        // Counted after the inner write returns, so one that throws leaves the total unchanged.
        _written += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
