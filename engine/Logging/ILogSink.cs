namespace Engine.Logging;

/// <summary>Receives log lines.</summary>
/// <remarks>Called under the log's lock, from any thread; keep it short.</remarks>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
