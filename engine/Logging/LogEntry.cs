namespace Engine.Logging;

/// <summary>One log line as the sinks receive it.</summary>
/// <param name="Level">The line's severity.</param>
/// <param name="Message">The text.</param>
/// <param name="Timestamp">When the line was written, in the local time zone of the engine's wall clock.</param>
/// <param name="ThreadId">The managed id of the thread that wrote it.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTimeOffset Timestamp, int ThreadId)
{
    /// <summary>When the line was written, in UTC.</summary>
    public DateTime TimestampUtc => Timestamp.UtcDateTime;

    /// <summary>The line as console and file show it, stamped with the wall clock's local time.</summary>
    public string Format() =>
        $"[{Timestamp:HH:mm:ss.fff}] [{Level}] {Message}";
}
