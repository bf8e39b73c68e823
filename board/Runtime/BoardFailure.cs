namespace Board.Runtime;

/// <summary>Why a notice board request failed.</summary>
public enum BoardFailure
{
    /// <summary>No connection, the time-out, or a reply that broke off.</summary>
    Transport,
    /// <summary>The service answered with an error status.</summary>
    HttpStatus,
    /// <summary>The reply is not a valid notice board reply.</summary>
    InvalidReply,
}
