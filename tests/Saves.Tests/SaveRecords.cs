namespace Saves.Tests;

[Serializable]
public sealed class GameState
{
    public int Level;
    public string? Player;
    public List<Item> Bag = [];
    public Dictionary<string, int> Counters = [];
}

[Serializable]
public sealed class Item
{
    public string? Name;
    public long Count;
}

/// <summary>A simple record for the JSON saves.</summary>
public sealed class Settings
{
    public string Name = "";
    public float Volume;
    public List<int> Slots = [];
}

/// <summary>A stream that fails part-way through a write, like a full disk.</summary>
internal sealed class FailingStream(Stream inner, int failAfter) : Stream
{
    private int _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var room = Math.Max(0, failAfter - _written);
        inner.Write(buffer[..Math.Min(room, buffer.Length)]);
        _written += Math.Min(room, buffer.Length);
        if (buffer.Length > room)
        {
            throw new IOException("No space left on device");
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
