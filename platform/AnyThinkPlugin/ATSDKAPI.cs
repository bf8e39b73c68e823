namespace AnyThinkPlugin;

/// <summary>The plug-in's SDK entry: debug log, start-up and consent.</summary>
/// <remarks>Listeners are called on the plug-in's callback thread.</remarks>
public static class ATSDKAPI
{
    public const int kATUserLocationUnknown = 0;

    public const int kATUserLocationInEU = 1;

    public const int kATUserLocationOutOfEU = 2;

    /// <summary>GDPR level: the user allowed personalised ads.</summary>
    public const int PERSONALIZED = 0;

    /// <summary>GDPR level: the user refused personalised ads.</summary>
    public const int NONPERSONALIZED = 1;

    /// <summary>GDPR level: the user has not answered.</summary>
    public const int UNKNOWN = 2;

    public static void setLogDebug(bool isDebug) =>
        ScriptedAdNetwork.Instance.Record(new NetworkCall(nameof(setLogDebug), Argument: isDebug));

    public static void getUserLocation(ATGetUserLocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(getUserLocation)));
        var location = network.Script.UserLocation;
        network.Report(() => listener.didGetUserLocation(location));
    }

    /// <summary>Starts the SDK; the application id and key are recorded as given but never logged.</summary>
    public static void initSDK(string appId, string appKey, ATSDKInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(initSDK), Argument: (appId, appKey)));
        var script = network.Script;
        network.Report(script.InitSucceeds ? listener.initSuccess : () => listener.initFail(script.InitFailMessage));
    }

    public static int getGDPRLevel()
    {
        var network = ScriptedAdNetwork.Instance;
        network.Record(new NetworkCall(nameof(getGDPRLevel)));
        return network.Script.GdprLevel;
    }

    /// <summary>Asks the user for consent (the stand-in only records the request).</summary>
    public static void showGDPRAuth() => ScriptedAdNetwork.Instance.Record(new NetworkCall(nameof(showGDPRAuth)));
}
