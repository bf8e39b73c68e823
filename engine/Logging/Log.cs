namespace Engine.Logging;

/// <summary>The engine log: thread-safe, fanned out to the registered sinks.</summary>
/// <remarks>Process-wide, like the other registries; sinks are added by the host (console, file) and by tests (capture).</remarks>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = [];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level with its stack, optionally after a short context text.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);
    }

    public static void Write(LogLevel level, string message)
    {
        // Stamped by the running engine's wall clock, so a test's fake clock shows in the lines; the system clock between runs.
        var clock = Loop.EngineRuntime.Current?.Options.WallClock ?? TimeProvider.System;
        var entry = new LogEntry(level, message ?? "null", clock.GetLocalNow(), Environment.CurrentManagedThreadId);
        lock (s_lock)
        {
            foreach (var sink in s_sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A failing sink must not take the caller down or stop the other sinks.
                }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_lock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Starts collecting every line until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }
}
