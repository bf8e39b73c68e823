using Engine.Logging;

namespace Player;

/// <summary>The log sinks of a player run: console, the on-screen lines, the start-up watch and the run's log file.</summary>
internal sealed class PlayerSinks
{
    private readonly ILogSink[] _all;

    public PlayerSinks(FileLogSink file)
    {
        _all = [new ConsoleLogSink(), Recent, Startup, file];
        foreach (var sink in _all)
        {
            Log.AddSink(sink);
        }
    }

    public RecentLogSink Recent { get; } = new();

    public StartupWatch Startup { get; } = new();

    /// <summary>Takes every sink out of the log; the file sink is closed by its owner afterwards.</summary>
    public void Remove()
    {
        foreach (var sink in _all)
        {
            Log.RemoveSink(sink);
        }
    }
}
