namespace TavikMail.Runtime;

/// <summary>The deployment settings of the backend client: the access header, the signing key words and the limits.</summary>
/// <remarks>
/// Set in the first scene (or by code); the service server keeps its own copy of the key words. None of these values has a
/// built-in default, and none is ever logged: an empty one draws a warning naming the setting only.
/// </remarks>
[Serializable]
public sealed class TavikMailSettings
{
    /// <summary>The value of the "TKAU" header sent with every request.</summary>
    public string TKAU = "";

    /// <summary>Key word of the ban query's reply.</summary>
    public string BanReplyKey = "";

    /// <summary>Key word of the self-reported ban request.</summary>
    public string EngineBanRequestKey = "";

    /// <summary>Key word of the channel query's reply.</summary>
    public string ChannelReplyKey = "";

    /// <summary>Key word of the IP-location reply.</summary>
    public string IpLocationReplyKey = "";

    /// <summary>Key word of the test-login request.</summary>
    public string TestLoginRequestKey = "";

    /// <summary>Key word of the test-login reply.</summary>
    public string TestLoginReplyKey = "";

    /// <summary>Key word of the user-data upload.</summary>
    public string UserDataUploadKey = "";

    /// <summary>Key word of the user-data query's reply.</summary>
    public string UserDataReplyKey = "";

    /// <summary>Key word of the mail query request.</summary>
    public string MailQueryRequestKey = "";

    /// <summary>Key word of the mail query's reply.</summary>
    public string MailQueryReplyKey = "";

    /// <summary>Key word of the text-message request.</summary>
    public string SmsRequestKey = "";

    /// <summary>Key word of the verification-code check.</summary>
    public string SmsCheckKey = "";

    /// <summary>Key word of the cloud save and load requests.</summary>
    public string SaveLoadRequestKey = "";

    /// <summary>Key word of the cloud save and load replies.</summary>
    public string SaveLoadReplyKey = "";

    /// <summary>Key word of the multi-slot load reply.</summary>
    public string MultiLoadReplyKey = "";

    /// <summary>Key word of the cloud save rename and delete requests.</summary>
    public string RelocateKey = "";

    /// <summary>Key word of the rank upload.</summary>
    public string RankUploadKey = "";

    /// <summary>Key word of the statistics upload.</summary>
    public string StatisticsKey = "";

    /// <summary>Key word of the active-activities reply.</summary>
    public string ActivityReplyKey = "";

    /// <summary>Key word of the group query request.</summary>
    public string GroupRequestKey = "";

    /// <summary>Key word of the group query reply.</summary>
    public string GroupReplyKey = "";

    /// <summary>Limit over one object-storage transfer (a save's PUT or GET); a stalled transfer ends as failed.</summary>
    public TimeSpan TransferTimeout = TimeSpan.FromMinutes(5);

    /// <summary>The largest save a transfer carries, in bytes: a larger one is refused before its upload and fails a download.</summary>
    public long MaxTransferBytes = 64 * 1024 * 1024;

    /// <summary>Key word of the friend-server registration request and reply.</summary>
    public string FriendRegisterKey = "";

    /// <summary>Key word of the friend-server user-data upload and user-query reply.</summary>
    public string FriendUserDataKey = "";

    /// <summary>Key word of the friendship request and friend deletion.</summary>
    public string FriendshipKey = "";

    /// <summary>Key word of the answer to a friend request.</summary>
    public string FriendAnswerKey = "";

    /// <summary>Key word of the friend-server queries (user, friends, requests).</summary>
    public string FriendQueryKey = "";

    /// <summary>Key word of the friend-list and request-list replies.</summary>
    public string FriendListKey = "";

    /// <summary>Key word of the friend interactions and the interaction query with its reply.</summary>
    public string FriendInteractKey = "";

    /// <summary>Key word of the random-user request and reply.</summary>
    public string FriendRandomKey = "";

    /// <summary>Key word of the friend-server rename.</summary>
    public string FriendRenameKey = "";

    /// <summary>Key word of the friend-account deletion.</summary>
    public string FriendDeleteAccountKey = "";

    /// <summary>Key word of the every works request and the judge reply.</summary>
    public string OperaKey = "";

    /// <summary>Limit over sending a request and receiving its whole reply.</summary>
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Limit of the server-list document's read.</summary>
    public TimeSpan ServerListTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest reply body accepted, in bytes; a larger one counts as no reply.</summary>
    public long MaxResponseBytes = 4 * 1024 * 1024;

    /// <summary>Never prints the values.</summary>
    public override string ToString() => nameof(TavikMailSettings);
}
