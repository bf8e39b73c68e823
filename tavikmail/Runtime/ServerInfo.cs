using Engine.Assets;

namespace TavikMail.Runtime;

/// <summary>Where the server-list document lives: a data asset of the first scene's configuration.</summary>
public sealed class ServerInfo : DataAsset
{
    /// <summary>The URL of the server-list document.</summary>
    public string ServerOssUrl = "";

    /// <summary>Kept with the settings; the client does not read it.</summary>
    public bool IsForceServer;
}
