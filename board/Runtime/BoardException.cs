namespace Board.Runtime;

/// <summary>A notice board request failed; nothing of it was stored.</summary>
public sealed class BoardException : Exception
{
    public BoardException(BoardFailure failure, string message, int responseCode = 0, Exception? innerException = null)
        : base(message, innerException)
    {
        Failure = failure;
        ResponseCode = responseCode;
    }

    public BoardFailure Failure { get; }

    /// <summary>The HTTP status, or 0 without an answer.</summary>
    public int ResponseCode { get; }
}
