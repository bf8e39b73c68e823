using System.Runtime.Serialization;

namespace Nrbf;

/// <summary>The one failure of this library: a graph that cannot be written or a stream that is refused.</summary>
/// <remarks>Derives from <see cref="SerializationException"/> so callers that treat serialization errors alike keep doing so.</remarks>
public sealed class NrbfException : SerializationException
{
    public NrbfException(NrbfError error, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Error = error;
    }

    /// <summary>What kind of failure this is.</summary>
    public NrbfError Error { get; }

    /// <summary>The error a read gives for a payload larger than <paramref name="maxPayloadBytes"/>.</summary>
    /// <remarks>For code that feeds a reader and stops at its limit (an inflating stream), so both fail alike.</remarks>
    public static NrbfException PayloadTooLarge(long maxPayloadBytes) =>
        new(NrbfError.LimitExceeded, $"The payload is larger than {maxPayloadBytes} bytes.");

    internal static NrbfException ArrayTooLong(long length, int maxArrayLength) =>
        new(NrbfError.LimitExceeded, $"An array of {length} elements exceeds the limit of {maxArrayLength}.");

    internal static NrbfException NestsTooDeep(int maxDepth) =>
        new(NrbfError.LimitExceeded, $"The payload nests deeper than {maxDepth} levels.");
}
