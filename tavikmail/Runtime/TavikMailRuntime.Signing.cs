using System.Text;
using TavikMail.Runtime.Data;
using TavikUtility.Runtime;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="content"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string Encrypt(string content) => RuntimeUtilities.MD5.Encrypt(content);

    /// <summary>The same digest as <see cref="Encrypt"/>, upper-case: the form every signature uses.</summary>
    /// <remarks>Made straight from the digest: every request signs or checks at least once.</remarks>
    internal static string GenerateSign(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var length = Encoding.UTF8.GetByteCount(input);
        var bytes = length <= 1024 ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(input, bytes);
        Span<byte> digest = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(bytes, digest);
        return Convert.ToHexString(digest);
    }

    // Reply checks compare case-sensitively: a lower-case signature is a mismatch.
    private static bool SignMatches(string? sign, string text) => string.Equals(sign, GenerateSign(text), StringComparison.Ordinal);

    private string Key(string value, string name) => Setting(value, name);

    private string GetEngineBanInfoSign(EngineBanInfoRequest request) =>
        GenerateSign(SignTexts.EngineBanRequest(request.ClientId, request.Reason, Key(Settings.EngineBanRequestKey, nameof(Settings.EngineBanRequestKey))));

    private bool CheckBanInfoSign(QueryBanInfo request, QueryBanInfoResponse reply) =>
        SignMatches(reply.Sign, SignTexts.BanReply(request.ClientId, request.DeviceId, reply, Key(Settings.BanReplyKey, nameof(Settings.BanReplyKey))));

    private bool CheckChannelSign(QueryChannelRequest request, QueryChannelResponse reply) =>
        SignMatches(reply.Sign, SignTexts.ChannelReply(request.Channel, reply, Key(Settings.ChannelReplyKey, nameof(Settings.ChannelReplyKey))));

    private bool CheckIpLocationSign(QueryIpLocationResponse reply) =>
        SignMatches(reply.Sign, SignTexts.IpLocationReply(reply, Key(Settings.IpLocationReplyKey, nameof(Settings.IpLocationReplyKey))));

    private string GenTestLoginSign(TestLoginRequest request) =>
        GenerateSign(SignTexts.TestLoginRequest(request.Test, request.UserId, Key(Settings.TestLoginRequestKey, nameof(Settings.TestLoginRequestKey))));

    private bool CheckTestLoginResponseSign(TestLoginResponse reply) =>
        SignMatches(reply.Sign, SignTexts.TestLoginReply(reply, Key(Settings.TestLoginReplyKey, nameof(Settings.TestLoginReplyKey))));

    private string GenUserInfoUploadSign(TavikUser user) =>
        GenerateSign(SignTexts.UserDataUpload(user.UserId, user.Name, user.Data, Key(Settings.UserDataUploadKey, nameof(Settings.UserDataUploadKey))));

    private bool CheckQueryUserInfoSign(UserInfoRequest request, UserInfoResponse reply) =>
        SignMatches(reply.Sign, SignTexts.UserDataReply(request.UserId, reply, Key(Settings.UserDataReplyKey, nameof(Settings.UserDataReplyKey))));

    private string GenQueryMailSign(ValidMailRequest request) =>
        GenerateSign(SignTexts.MailQueryRequest(request.ClientId, request.RecievedId, request.Channel, Key(Settings.MailQueryRequestKey, nameof(Settings.MailQueryRequestKey))));

    private bool CheckMailQuerySign(ValidMailRequest request, ValidMailResponse reply) =>
        SignMatches(reply.Sign, SignTexts.MailQueryReply(request.ClientId, request.Channel, reply.ErrorCode, reply.Mails, Key(Settings.MailQueryReplyKey, nameof(Settings.MailQueryReplyKey))));

    private string GenCloudSaveSign(CloudSaveLoadRequest request) =>
        GenerateSign(SignTexts.SaveLoadRequest(request, Key(Settings.SaveLoadRequestKey, nameof(Settings.SaveLoadRequestKey))));

    private string GenCloudSaveRelocateSign(CloudSaveRelocateRequest request) =>
        GenerateSign(SignTexts.Relocate(request, Key(Settings.RelocateKey, nameof(Settings.RelocateKey))));

    private bool CheckSaveLoadResponseSign(CloudSaveLoadResponse reply, CloudSaveLoadRequest request) =>
        SignMatches(reply.Sign, SignTexts.SaveLoadReply(request, reply, Key(Settings.SaveLoadReplyKey, nameof(Settings.SaveLoadReplyKey))));

    private bool CheckMultiSaveLoadResponseSign(MultiCloudLoadServerResponse reply, CloudSaveLoadRequest request) =>
        SignMatches(reply.Sign, SignTexts.MultiLoadReply(request, reply, Key(Settings.MultiLoadReplyKey, nameof(Settings.MultiLoadReplyKey))));
}
