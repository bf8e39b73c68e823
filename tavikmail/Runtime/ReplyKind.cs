namespace TavikMail.Runtime;

/// <summary>How a backend reply was classified.</summary>
internal enum ReplyKind
{
    /// <summary>No usable exchange: no connection, time-out, error status, dropped or oversized body.</summary>
    NoReply,
    /// <summary>An empty text or "null", for operations that tell it from no reply.</summary>
    Empty,
    /// <summary>The text is not JSON of the reply record.</summary>
    Malformed,
    /// <summary>The reply's signature is absent or does not match.</summary>
    BadSign,
    /// <summary>A parsed, trusted reply; its code member holds the server's code.</summary>
    Ok,
    /// <summary>Not read: the caller stopped waiting while the request was in flight.</summary>
    Dropped,
}
