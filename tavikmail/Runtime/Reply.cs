using System.Runtime.ExceptionServices;

namespace TavikMail.Runtime;

/// <summary>A classified reply: its kind, the parsed record when there is one, and the reply's "Date" in UTC when it carried a usable one.</summary>
internal readonly struct Reply<T> where T : class
{
    public static readonly Reply<T> None = new(ReplyKind.NoReply, null, null, null);

    public static readonly Reply<T> Dropped = new(ReplyKind.Dropped, null, null, null);

    public Reply(ReplyKind kind, T? record, DateTime? serverUtc, Exception? error)
    {
        Kind = kind;
        Record = record;
        ServerUtc = serverUtc;
        Error = error;
    }

    public ReplyKind Kind { get; }

    public T? Record { get; }

    public DateTime? ServerUtc { get; }

    /// <summary>The parser's error of a <see cref="ReplyKind.Malformed"/> reply.</summary>
    public Exception? Error { get; }

    /// <summary>Passes a parse failure on to the operation's caller.</summary>
    public void ThrowIfMalformed()
    {
        if (Kind == ReplyKind.Malformed)
        {
            ExceptionDispatchInfo.Capture(Error!).Throw();
        }
    }
}
