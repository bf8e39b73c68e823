using System.Globalization;
using TavikMail.Runtime;

namespace Orvane.Online;

/// <summary>A failed backend call as the screens show it: what the backend client reported (a code or its own text) and a short cause in the game's language.</summary>
/// <remarks>The cause is looked up each time it is shown, so a language switch changes it too.</remarks>
public sealed record BackendFailure(string Reported, string CauseKey)
{
    private const string Network = "Script/Online/Cause/Network";
    private const string Signature = "Script/Online/Cause/Signature";
    private const string Refused = "Script/Online/Cause/Refused";

    /// <summary>A reply that is not JSON: the backend client throws instead of giving a code.</summary>
    public static BackendFailure NotJson { get; } = new("JSON", "Script/Online/Cause/Unreadable");

    /// <summary>The backend client's local store could not be written (a full disk): it throws the write's error.</summary>
    public static BackendFailure LocalStore { get; } = new("IO", "Script/Online/Cause/LocalStore");

    /// <summary>The cause of a code of the backend client's table.</summary>
    public static BackendFailure FromCode(long code) => new(code.ToString(CultureInfo.InvariantCulture), code switch
    {
        // The client reports every transport failure (no connection, time-out, error status, empty reply) as 6.
        TavikMailRuntime.UnknownError or TavikMailRuntime.ClientNetworkError or TavikMailRuntime.NetworkTimeout => Network,
        TavikMailRuntime.ClientUploadOssFailed => "Script/Online/Cause/StoreUpload",
        TavikMailRuntime.ClientDownloadOssFailed => "Script/Online/Cause/StoreDownload",
        TavikMailRuntime.LocalFileNotExist => "Script/Online/Cause/NoFile",
        TavikMailRuntime.SignatureFailed => Signature,
        TavikMailRuntime.SaveSummaryTooLong => "Script/Online/Cause/TooLarge",
        TavikMailRuntime.ErrorSaveIndexLessThanZero => "Script/Online/Cause/Slot",
        TavikMailRuntime.FrequentArchiveDownload => "Script/Online/Cause/TooOften",
        TavikMailRuntime.ErrorDeviceMissMatch => "Script/Online/Cause/OtherDevice",
        TavikMailRuntime.UserServerIdEmpty => "Script/Online/Cause/NoFriendId",
        _ => Refused,
    });

    /// <summary>The cause of a failure text of the mail check ("网络异常", "签名验证失败", "服务器响应失败").</summary>
    public static BackendFailure FromMailCheck(string text) => new(text, text switch
    {
        "网络异常" => Network,
        "签名验证失败" => Signature,
        _ => Refused,
    });

    /// <summary>The cause in the current language.</summary>
    public string Cause => OnlineTexts.Get(CauseKey);

    /// <summary>"Failed: 6 (no reply from the server)" in the current language.</summary>
    public string Text => OnlineTexts.Format("Script/Online/Failed", Reported, Cause);
}
