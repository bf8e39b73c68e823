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
}
