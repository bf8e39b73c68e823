using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>Judges reachability from the machine's network interfaces.</summary>
public static class NetworkProbe
{
    /// <summary>The reachability the machine's interfaces give now.</summary>
    /// <remarks>A failure to list the interfaces counts as no network.</remarks>
    public static NetworkReachability FromMachine()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (Exception exception) when (exception is NetworkInformationException or PlatformNotSupportedException)
        {
            return NetworkReachability.NotReachable;
        }
        return FromInterfaces(interfaces.Select(static i => (i.NetworkInterfaceType, i.OperationalStatus)));
    }

    /// <summary>Any interface that is up and not the loopback one means a local network.</summary>
    public static NetworkReachability FromInterfaces(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        foreach (var (type, status) in interfaces)
        {
            if (status == OperationalStatus.Up && type != NetworkInterfaceType.Loopback)
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return NetworkReachability.NotReachable;
    }
}
