namespace LocalServices;

/// <summary>What a feature may use while it maps its endpoints and serves requests.</summary>
public sealed class LocalServicesContext
{
    internal LocalServicesContext(string? stateFolder, FaultSwitches faults, TimeProvider timeProvider, string? contentRoot = null)
    {
        ContentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
        StateFolder = stateFolder;
        Faults = faults;
        TimeProvider = timeProvider;
    }

    /// <summary>The folder features keep their state in, or null to keep it in memory.</summary>
    public string? StateFolder { get; }

    /// <summary>The folder of remote content, full path, or null.</summary>
    public string? ContentRoot { get; }

    /// <summary>The host's fault switches.</summary>
    public FaultSwitches Faults { get; }

    /// <summary>The wall clock of the host (delays, timestamps).</summary>
    public TimeProvider TimeProvider { get; }
}
