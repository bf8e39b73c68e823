namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer with a success status arrived in full.</summary>
    Success,
    /// <summary>No answer: the host could not be reached, the connection dropped, or the time-out ran out.</summary>
    ConnectionError,
    /// <summary>An answer arrived with an error status.</summary>
    ProtocolError,
    /// <summary>The answer could not be processed.</summary>
    DataProcessingError,
}
