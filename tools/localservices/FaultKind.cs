namespace LocalServices;

/// <summary>What a fault switch does to the requests of its path.</summary>
public enum FaultKind
{
    /// <summary>Answers with the fault's status code and a short text body; the endpoint does not run.</summary>
    Status,
    /// <summary>Waits the fault's delay, then serves the request normally.</summary>
    Delay,
    /// <summary>Answers 200 with an empty body.</summary>
    EmptyBody,
    /// <summary>Answers 200 with a body that is not JSON, labelled as JSON.</summary>
    NonJson,
    /// <summary>Answers 200 with the JSON body "null".</summary>
    NullBody,
    /// <summary>Runs the endpoint, announces its full length, sends part of the body and closes the connection.</summary>
    TruncatedBody,
    /// <summary>Closes the connection without an answer.</summary>
    DropConnection,
}
