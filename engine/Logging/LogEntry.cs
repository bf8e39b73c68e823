namespace Engine.Logging;

/// <summary>One log line as the sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimestampUtc, int ThreadId)
{
    /// <summary>The line as console and file show it.</summary>
    public string Format() =>
        $"[{TimestampUtc.ToLocalTime():HH:mm:ss.fff}] [{Level}] {Message}";
}
