namespace TavikMail.Runtime;

/// <summary>Where the server-list document lives.</summary>
[Serializable]
public sealed class ServerInfo
{
    /// <summary>The URL of the server-list document.</summary>
    public string ServerOssUrl = "";

    /// <summary>Kept with the settings; the client does not read it.</summary>
    public bool IsForceServer;
}
