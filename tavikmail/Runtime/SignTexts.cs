using System.Globalization;
using System.Text;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>The signature texts of the service server's request and reply families, written by <see cref="SignText"/>.</summary>
internal static partial class SignTexts
{
    public static string BanReply(string? clientId, string? deviceId, QueryBanInfoResponse reply, string key) =>
        Build($"ClientId={clientId}&DeviceId={deviceId}&ErrorCode={reply.ErrorCode}&StartTime={reply.StartTime}&Duration={reply.Duration}&BanReason={reply.BanReason?.Length ?? 0}", key);

    public static string EngineBanRequest(string? clientId, string? reason, string key) =>
        Build($"ClientId={clientId}&Reason={reason}", key);

    public static string ChannelReply(string? channel, QueryChannelResponse reply, string key)
    {
        var text = Invariant($"Channel={channel}&Code={reply.Code}");
        if (reply.ChannelInfo is { } info)
        {
            text += $"&Url={info.UpdateUrl}&LatestVersionCode={info.LatestVersionCode}";
        }
        return Close(text, key);
    }

    public static string IpLocationReply(QueryIpLocationResponse reply, string key) =>
        Build($"Code={reply.Code}&Ip={reply.Ip}&Country={reply.Country}", key);

    public static string TestLoginRequest(string? test, string? userId, string key) =>
        Build($"Test={test}&UserId={userId}", key);

    public static string TestLoginReply(TestLoginResponse reply, string key) =>
        Build($"Code={reply.Code}&ErrorMsg={reply.ErrorMsg}", key);

    public static string UserDataUpload(string? userId, string? name, string? data, string key) =>
        Build($"UserId={userId}&Name={name}&Data={data}", key);

    public static string UserDataReply(string? userId, UserInfoResponse reply, string key)
    {
        var text = Invariant($"UserId={userId}&ErrorCode={reply.ErrorCode}");
        if (reply.Info is { } info)
        {
            text += $"&Name={info.Name}&Data={info.Data}";
        }
        return Close(text, key);
    }

    public static string MailQueryRequest(string? clientId, long recievedId, string? channel, string key) =>
        Build($"ClientId={clientId}&RecievedId={recievedId}&Channel={channel}", key);

    public static string MailQueryReply(string? clientId, string? channel, long errorCode, IReadOnlyList<MailInfo>? mails, string key)
    {
        var text = new StringBuilder(Invariant($"ClientId={clientId}&Channel={channel}&ErrorCode={errorCode}"));
        foreach (var mail in mails ?? [])
        {
            if (mail is null)
            {
                continue;
            }
            text.Append("&Title=").Append(mail.RawTitle)
                .Append("&ExtraInfo=").Append(mail.RawExtraInfo)
                .Append(CultureInfo.InvariantCulture, $"&Id={mail.Id}&InvalidTime={mail.InvalidTime}");
        }
        return Close(text.ToString(), key);
    }

    public static string SmsRequest(string? phone, string key) => Build($"phone={phone}", key);

    public static string SmsCheck(string? phone, string? code, string key) => Build($"phone={phone}&code={code}", key);

    /// <summary>The digest of a signature text: MD5 of its UTF-8 bytes, 32 upper-case hexadecimal digits.</summary>
    public static string Digest(string text) => TavikMailRuntime.GenerateSign(text);

    private static string Build(FormattableString pairs, string key) => SignText.Build(pairs, key);

    private static string Close(string pairs, string key) => SignText.Close(pairs, key);

    private static string Invariant(FormattableString text) => SignText.Invariant(text);
}
