using Microsoft.Extensions.Logging;

namespace LocalServices;

/// <summary>Hands the host's log lines at warning level and above to one delegate (the engine log, a test's capture).</summary>
internal sealed class SinkLoggerProvider : ILoggerProvider
{
    private readonly Action<LogLevel, string> _sink;
    private readonly FaultSwitches _faults;

    public SinkLoggerProvider(Action<LogLevel, string> sink, FaultSwitches faults)
    {
        _sink = sink;
        _faults = faults;
    }

    public ILogger CreateLogger(string categoryName) => new SinkLogger(categoryName, _sink, _faults);

    public void Dispose()
    {
    }

    private static bool IsAbandonedBodyRead(Exception? exception) =>
        (exception is InvalidOperationException ? exception : exception?.InnerException) is InvalidOperationException inner
        && inner.Message.StartsWith("Reading is already in progress", StringComparison.Ordinal);

    private sealed class SinkLogger(string category, Action<LogLevel, string> sink, FaultSwitches faults) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            // The server's complaint about an answer shorter than announced, when a truncation fault sent it.
            if (exception is InvalidOperationException && exception.Message.Contains("Content-Length mismatch", StringComparison.Ordinal) && faults.TakeExpectedShortAnswer())
            {
                return;
            }
            // Kestrel's own race when a client gives up on a request while its body is read (the board's second
            // detail request cancels the first): nothing was lost, so it is no warning of ours.
            if (IsAbandonedBodyRead(exception))
            {
                logLevel = LogLevel.Information;
            }
            var text = "Local services: " + category + ": " + formatter(state, exception);
            sink(logLevel, exception is null ? text : text + " (" + exception.GetType().Name + ": " + exception.Message + ")");
        }
    }
}
