namespace Orvane.Online;

/// <summary>Where the sample's sign-in stands.</summary>
public enum OnlineSessionState
{
    /// <summary>No sign-in tried yet.</summary>
    None,
    /// <summary>A sign-in is running.</summary>
    SigningIn,
    /// <summary>Signed in: the service server chosen, the mail check started, the friend identity known unless its registration failed.</summary>
    SignedIn,
    /// <summary>The last sign-in failed; the hub offers another.</summary>
    Failed,
}
