namespace LocalServices.Features;

/// <summary>What the seed file a host starts with holds for the service server and the friend server; nothing when there is no seed file.</summary>
/// <remarks>Read on a pool thread beside the host's build: the JSON reader's first use is the slowest part of a cold start.</remarks>
internal sealed record HostSeeds(ServiceSeed? Service, FriendServer.FriendSeed? Friend)
{
    public static readonly HostSeeds None = new(null, null);

    /// <exception cref="InvalidDataException">The seed file is not a seed document, or its "friendServer" member is not a friend seed; the host does not start.</exception>
    public static HostSeeds Read(LocalServicesContext context) =>
        ServiceServer.FindSeed(context) is { } file ? new HostSeeds(ServiceServer.ReadSeed(file), FriendServer.ReadSeed(file)) : None;
}
