namespace Engine.Net;

/// <summary>Keeps the body in memory, refusing one longer than a limit.</summary>
internal sealed class MemoryResponseBody : ResponseBody
{
    // The announced length is only a claim: the buffer grows with what really arrives.
    private const int MaxInitialCapacity = 64 * 1024;

    private readonly long _maxBytes;
    private MemoryStream? _buffer;

    internal MemoryResponseBody(long maxBytes)
    {
        _maxBytes = maxBytes;
    }

    internal override bool KeepsErrorBodies => true;

    internal override void Begin(long announcedLength)
    {
        if (announcedLength > _maxBytes)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError,
                $"The response announces {announcedLength} bytes, more than the limit of {_maxBytes} bytes");
        }
        _buffer = new MemoryStream(announcedLength > 0 ? (int)Math.Min(announcedLength, MaxInitialCapacity) : 0);
    }

    internal override ValueTask AppendAsync(ReadOnlyMemory<byte> chunk, long receivedBefore, CancellationToken cancellationToken)
    {
        if (receivedBefore + chunk.Length > _maxBytes)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError,
                $"The response is longer than the limit of {_maxBytes} bytes");
        }
        _buffer!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    // A body that filled the announced capacity exactly is handed over as it is, without a copy.
    internal override byte[]? Complete() => _buffer!.Length == _buffer.Capacity ? _buffer.GetBuffer() : _buffer.ToArray();

    public override void Dispose() => _buffer?.Dispose();
}
