namespace Engine.Platform;

/// <summary>How the device can reach the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network is up.</summary>
    NotReachable = 0,
    /// <summary>Only a mobile data network is up.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>A local network (Wi-Fi or cable) is up.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
