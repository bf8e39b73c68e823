using System.Security.Cryptography;

namespace Engine.Net;

/// <summary>Streams the body into a temporary file beside the target and moves it over the target once it is whole and matches.</summary>
/// <remarks>Readers of the target see the old file or the new one, never a part; the temporary file is removed on every failure.</remarks>
internal sealed class FileResponseBody : ResponseBody
{
    private readonly string _target;
    private readonly long _maxBytes;
    private readonly string? _expectedMd5Hex;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private string? _temp;
    private FileStream? _stream;
    private bool _completed;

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
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
            _temp = _target + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            _stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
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
            await _stream!.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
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
            _stream!.Flush(flushToDisk: true);
            _stream.Dispose();
            File.Move(_temp!, _target, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResponseBodyException(WebRequestResult.DataProcessingError, "Cannot write " + _target + ": " + exception.Message, exception);
        }
        _completed = true;
        return null;
    }

    public override void Dispose()
    {
        _md5.Dispose();
        _stream?.Dispose();
        if (!_completed && _temp is not null)
        {
            try
            {
                File.Delete(_temp);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Left behind is a uniquely named temporary file, never a damaged target.
            }
        }
    }
}
