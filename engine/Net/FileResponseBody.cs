using System.Security.Cryptography;
using Engine.Storage;

namespace Engine.Net;

/// <summary>Streams the body into the target through one <see cref="AtomicFileWriter"/>, committed once the body is whole and matches.</summary>
/// <remarks>Readers of the target see the old file or the new one, never a part; the temporary file is removed on every failure and kept from stale-file sweeps while the download runs.</remarks>
internal sealed class FileResponseBody : ResponseBody
{
    private readonly string _target;
    private readonly long _maxBytes;
    private readonly string? _expectedMd5Hex;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private AtomicFileWriter? _writer;

    internal FileResponseBody(string target, long maxBytes, string? expectedMd5Hex)
    {
        _target = target;
        _maxBytes = maxBytes;
        _expectedMd5Hex = expectedMd5Hex;
    }

    internal override bool KeepsErrorBodies => false;

    internal override void Begin(long announcedLength)
    {
        if (announcedLength > _maxBytes)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError,
                $"The response announces {announcedLength} bytes, more than the limit of {_maxBytes} bytes");
        }
        try
        {
            _writer = AtomicFile.Begin(_target, useAsync: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError, "Cannot write " + _target + ": " + exception.Message, exception);
        }
    }

    internal override async ValueTask AppendAsync(ReadOnlyMemory<byte> chunk, long receivedBefore, CancellationToken cancellationToken)
    {
        if (receivedBefore + chunk.Length > _maxBytes)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError,
                $"The response is longer than the limit of {_maxBytes} bytes");
        }
        _md5.AppendData(chunk.Span);
        try
        {
            await _writer!.Stream.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError, "Cannot write " + _target + ": " + exception.Message, exception);
        }
    }

    internal override byte[]? Complete()
    {
        var actual = Convert.ToHexStringLower(_md5.GetHashAndReset());
        if (_expectedMd5Hex is not null && !string.Equals(actual, _expectedMd5Hex, StringComparison.OrdinalIgnoreCase))
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError,
                $"MD5 mismatch: expected {_expectedMd5Hex.ToLowerInvariant()}, received {actual}");
        }
        try
        {
            _writer!.Commit();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError, "Cannot write " + _target + ": " + exception.Message, exception);
        }
        return null;
    }

    public override void Dispose()
    {
        _md5.Dispose();
        _writer?.Dispose();
    }
}
