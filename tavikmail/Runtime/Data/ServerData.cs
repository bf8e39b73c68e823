namespace TavikMail.Runtime.Data;

/// <summary>The server-list document: candidate service servers in order of preference.</summary>
public sealed class ServerData
{
    public ServerData()
    {
    }

    public ServerData(bool isForceServer, List<string>? urls, List<string>? friend)
    {
        IsForceServer = isForceServer;
        Urls = urls;
        Friend = friend;
    }

    /// <summary>Handed to the caller of <c>Init</c>; the client does not act on it.</summary>
    public bool IsForceServer { get; set; }

    public List<string>? Urls { get; set; }

    /// <summary>Friend-server addresses; the client does not use them.</summary>
    public List<string>? Friend { get; set; }
}
