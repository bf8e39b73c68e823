using Engine.Logging;

namespace Player;

/// <summary>The log sinks of a player run: console, the on-screen lines, the start-up watch, a script's log watch and the run's log file.</summary>
internal sealed class PlayerSinks
{
    private readonly ILogSink[] _all;

    /// <param name="file">The run's log file.</param>
    /// <param name="watchForScript">Whether a script's log watch is kept from the first line on.</param>
    public PlayerSinks(FileLogSink file, bool watchForScript = false)
    {
        ScriptLog = watchForScript ? new ScriptLogWatch() : null;
        _all = ScriptLog is null ? [new ConsoleLogSink(), Recent, Startup, file] : [new ConsoleLogSink(), Recent, Startup, ScriptLog, file];
        foreach (var sink in _all)
        {
            Log.AddSink(sink);
        }
    }

    public RecentLogSink Recent { get; } = new();

    public StartupWatch Startup { get; } = new();

    /// <summary>The lines a script's wait-log steps look at, or null without a script.</summary>
    public ScriptLogWatch? ScriptLog { get; }

    /// <summary>Takes every sink out of the log; the file sink is closed by its owner afterwards.</summary>
    public void Remove()
    {
        foreach (var sink in _all)
        {
            Log.RemoveSink(sink);
        }
    }
}
