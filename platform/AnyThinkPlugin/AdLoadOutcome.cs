namespace AnyThinkPlugin;

/// <summary>How the stand-in network answers a load.</summary>
public enum AdLoadOutcome
{
    /// <summary>The ad fills and is ready until a show uses it.</summary>
    Fill,

    /// <summary>No fill: a failure report with the script's code and message.</summary>
    NoFill,

    /// <summary>The load times out: splash ads report a time-out, the other kinds a failure.</summary>
    Timeout,
}
