using Engine.Loop;

namespace Engine.Platform;

/// <summary>The device of the running engine: language, unique id and network reachability.</summary>
public static class Device
{
    private static DeviceState State => EngineRuntime.Require().Device;

    /// <inheritdoc cref="DeviceState.Language"/>
    public static DeviceLanguage Language => State.Language;

    /// <inheritdoc cref="DeviceState.UniqueId"/>
    public static string UniqueId => State.UniqueId;

    /// <inheritdoc cref="DeviceState.Reachability"/>
    public static NetworkReachability Reachability => State.Reachability;

    /// <inheritdoc cref="DeviceState.ReachabilityOverride"/>
    public static NetworkReachability? ReachabilityOverride
    {
        get => State.ReachabilityOverride;
        set => State.ReachabilityOverride = value;
    }
}
