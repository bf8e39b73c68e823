using LocalServices.Features;

namespace LocalServices;

/// <summary>What a feature may use while it maps its endpoints and serves requests; the features' own state is in the host's services.</summary>
public sealed class LocalServicesContext
{
    internal LocalServicesContext(string? stateFolder, FaultSwitches faults, RequestLog requests, TimeProvider timeProvider, string? contentRoot = null)
    {
        ContentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
        StateFolder = stateFolder;
        Faults = faults;
        Requests = requests;
        TimeProvider = timeProvider;
    }

    /// <summary>The folder features keep their state in, or null to keep it in memory.</summary>
    public string? StateFolder { get; }

    /// <summary>The folder of remote content, full path, or null.</summary>
    public string? ContentRoot { get; }

    /// <summary>The host's fault switches.</summary>
    public FaultSwitches Faults { get; }

    /// <summary>The host's request log.</summary>
    public RequestLog Requests { get; }

    /// <summary>The wall clock of the host (delays, timestamps).</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>The seed file's documents the features start from; set by the host before they map.</summary>
    internal HostSeeds Seeds { get; set; } = HostSeeds.None;
}
