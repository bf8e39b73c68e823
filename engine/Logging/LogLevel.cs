namespace Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Normal progress.</summary>
    Info,
    /// <summary>Something went wrong but the caller carries on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}
