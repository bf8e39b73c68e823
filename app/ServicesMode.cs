namespace Player;

/// <summary>Which services the player points the system at.</summary>
internal enum ServicesMode
{
    /// <summary>The local services, started in this process on a free loopback port (the default).</summary>
    InProcess,
    /// <summary>No services: addresses that name them stay unresolved and requests to them fail.</summary>
    None,
    /// <summary>Services that already run at an address given on the command line.</summary>
    External,
}
