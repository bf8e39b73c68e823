namespace Engine.Net;

/// <summary>Where a request puts the body it receives.</summary>
/// <remarks>
/// Used by one exchange: <see cref="Begin"/> once the answer's head is in, <see cref="AppendAsync"/> per chunk,
/// <see cref="Complete"/> after the last. Disposing before <see cref="Complete"/> throws the partial body away.
/// Failures are <see cref="ResponseBodyException"/>s carrying the result kind.
/// </remarks>
internal abstract class ResponseBody : IDisposable
{
    /// <summary>True when the body of an error status is kept too.</summary>
    internal abstract bool KeepsErrorBodies { get; }

    /// <summary>Called once before the first chunk with the announced length, or -1 when none was announced.</summary>
    internal abstract void Begin(long announcedLength);

    /// <summary>Adds one chunk; <paramref name="receivedBefore"/> counts the bytes appended before it.</summary>
    internal abstract ValueTask AppendAsync(ReadOnlyMemory<byte> chunk, long receivedBefore, CancellationToken cancellationToken);

    /// <summary>Called after the last chunk; returns the body when it is kept in memory.</summary>
    internal abstract byte[]? Complete();

    public abstract void Dispose();
}
