namespace Nrbf;

/// <summary>Why an MS-NRBF stream could not be written or read.</summary>
public enum NrbfError
{
    /// <summary>The bytes are not a complete, well-formed stream (cut off, damaged, inconsistent).</summary>
    Malformed,

    /// <summary>The stream names a type that the reader was not allowed to build.</summary>
    TypeRefused,

    /// <summary>The stream is larger, deeper or has longer arrays than the reader's limits allow.</summary>
    LimitExceeded,

    /// <summary>The graph holds something the writer cannot write (a delegate, a non-serializable type, a custom comparer).</summary>
    Unsupported,
}
