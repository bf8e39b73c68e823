using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using TavikMail.Runtime.Data;
using TavikUtility.Runtime;

namespace TavikMail.Runtime;

/// <summary>The one object through which game code uses the backend services: accounts, server facts and mail.</summary>
/// <remarks>
/// A scene singleton (<see cref="SceneSingleton{T}.Instance"/>), split into one partial file per feature. Main thread only:
/// every operation resumes on the main thread. Call <see cref="Init"/> first; until then requests go to the configured
/// <see cref="serverURL"/>. Network and server failures are reported as codes of the shared table, never thrown; a reply
/// that is not JSON fails the task of the operation that read it. Destroying the object ends its mail loop and
/// cancels its requests.
/// </remarks>
public partial class TavikMailRuntime : SceneSingleton<TavikMailRuntime>
{
    /// <summary>Where the server-list document lives; must be set before <see cref="Init"/>.</summary>
    public ServerInfo? ServerConfig;

    /// <summary>Base URL of every service-server request; <see cref="Init"/> sets it.</summary>
    public string serverURL = "";

    /// <summary>Base URL of the friend server.</summary>
    public string FriendServerUrl = "";

    /// <summary>Seconds between friend polls.</summary>
    public int CheckFriendInterval = 30;

    /// <summary>Kept with the settings; no operation reads it.</summary>
    public bool enableFriend;

    /// <summary>First choice of localized mail texts.</summary>
    public DeviceLanguage CurrentMailLanguage = DeviceLanguage.ChineseSimplified;

    /// <summary>Fallback of localized mail texts.</summary>
    public DeviceLanguage DefaultMailLanguage = DeviceLanguage.ChineseSimplified;

    /// <summary>The access header, the signing key words and the limits.</summary>
    public TavikMailSettings Settings = new();

    [SerializeField]
    private double checkDuration = 300;

    private readonly HashSet<string> _warnedSettings = [];

    /// <summary>Made by the scene singleton; game code uses <see cref="SceneSingleton{T}.Instance"/>.</summary>
    public TavikMailRuntime()
    {
        _mailBooks = new MailBooks(_store);
        // The polls take the lifetime now: every later read gives the same token, cancelled when the object is destroyed.
        _friendState = new FriendState(_store, Lifetime);
        _worksState = new WorksState(_store, Lifetime);
        _mailCheck = new MailCheck(Lifetime);
    }

    /// <summary>Cancelled when the object is destroyed: ends the mail loop and drops requests in flight.</summary>
    private CancellationToken Lifetime => DestroyCancellationToken;

    /// <summary>The value of a setting, with one warning per setting while it is empty (never the value).</summary>
    private string Setting(string value, string name)
    {
        if (string.IsNullOrEmpty(value) && _warnedSettings.Add(name))
        {
            Log.Warning("TavikMailRuntime: the setting " + name + " is empty");
        }
        return value ?? "";
    }
}
