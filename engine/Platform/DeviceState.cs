using Engine.Loop;

namespace Engine.Platform;

/// <summary>What one engine run knows of the device: its language, its unique id and its network.</summary>
/// <remarks>Owned by the <see cref="EngineRuntime"/>; reached through <see cref="Device"/>. Safe to read from any thread.</remarks>
public sealed class DeviceState
{
    private readonly string _dataFolder;
    private readonly Lock _lock = new();
    private string? _uniqueId;
    private NetworkReachability? _reachabilityOverride;

    internal DeviceState(EngineOptions options, string dataFolder)
    {
        _dataFolder = dataFolder;
        Language = options.DeviceLanguage ?? DeviceLocale.Read(options.EnvironmentVariables);
        _reachabilityOverride = options.NetworkReachability;
    }

    /// <summary>The device language: the options' override, else the locale's.</summary>
    public DeviceLanguage Language { get; }

    /// <summary>The device's unique id (32 hex digits); made on first use and kept in the data folder.</summary>
    public string UniqueId
    {
        get
        {
            lock (_lock)
            {
                return _uniqueId ??= DeviceIdFile.LoadOrCreate(_dataFolder);
            }
        }
    }

    /// <summary>A reachability that replaces the machine's; null reads the machine's network interfaces.</summary>
    public NetworkReachability? ReachabilityOverride
    {
        get => _reachabilityOverride;
        set
        {
            if (value is { } v && !Enum.IsDefined(v))
            {
                throw new ArgumentOutOfRangeException(nameof(value), v, "Not a network reachability value.");
            }
            _reachabilityOverride = value;
        }
    }

    /// <summary>How the device reaches the internet now.</summary>
    public NetworkReachability Reachability => _reachabilityOverride ?? NetworkProbe.FromMachine();
}
