using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private ChannelInfo? m_ChannelInfo;

    /// <summary>The channel record of the last successful channel query, or null.</summary>
    public ChannelInfo? ChannelInfo => m_ChannelInfo;

    private static string PlatformName => Application.Platform == RuntimePlatform.IPhonePlayer ? "iOS" : "Android";

    /// <summary>Asks whether this client or device is banned.</summary>
    /// <returns>The reply; <c>ErrorCode</c> 6 without a usable reply, 10 on a signature mismatch.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<QueryBanInfoResponse> QueryBanInfoWithSign(string clientID, string deviceID = "")
    {
        var request = new QueryBanInfo { ClientId = clientID, DeviceId = deviceID };
        var reply = await PostAsync<QueryBanInfoResponse>("/queryBanWithSign", request, r => CheckBanInfoSign(request, r), nameof(QueryBanInfoWithSign));
        reply.ThrowIfMalformed();
        switch (reply.Kind)
        {
            case ReplyKind.Ok:
                var record = reply.Record!;
                if (reply.ServerUtc is { } serverUtc)
                {
                    record.SetServerNowTime(serverUtc);
                }
                else
                {
                    Log.Warning("QueryBanInfoWithSign: the reply has no usable Date header; the device clock is used");
                    record.SetServerNowTime(MailClock.UtcNow);
                }
                return record;
            case ReplyKind.BadSign:
                return new QueryBanInfoResponse { ErrorCode = SignatureFailed };
            default:
                return new QueryBanInfoResponse { ErrorCode = UnknownError };
        }
    }

    /// <summary>Tells the server to ban <paramref name="clientID"/> for <paramref name="banReason"/>.</summary>
    /// <returns>The server's reply, unverified; code 88 without sending when an argument is empty, 6 without a usable reply.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<ServerCommonMailResponse> UploadBanInfo(string clientID, string banReason)
    {
        if (string.IsNullOrEmpty(clientID))
        {
            return new ServerCommonMailResponse(ParameterError, "客户端ID不能为空");
        }
        if (string.IsNullOrEmpty(banReason))
        {
            return new ServerCommonMailResponse(ParameterError, "封禁原因不能为空");
        }
        var request = new EngineBanInfoRequest { ClientId = clientID, Reason = banReason };
        request.Sign = GetEngineBanInfoSign(request);
        return Common(await PostAsync<ServerCommonMailResponse>("/engineBan", request));
    }

    /// <summary>Asks for the channel's version gate and switches; a success is stored as <see cref="ChannelInfo"/>.</summary>
    /// <returns>The channel record, or null on any failure (the stored record then stays).</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<ChannelInfo?> QueryChannelDetailWithSign(string channelName)
    {
        var request = new QueryChannelRequest { Channel = channelName, Version = Application.Version, Platform = PlatformName };
        var reply = await PostAsync<QueryChannelResponse>("/queryChannelDetailWithSign", request, r => CheckChannelSign(request, r), nameof(QueryChannelDetailWithSign));
        reply.ThrowIfMalformed();
        if (reply.Kind != ReplyKind.Ok || reply.Record!.Code != Success || reply.Record.ChannelInfo is not { } info)
        {
            return null;
        }
        // The top-level switches are the ones that count.
        info.CanLogin = reply.Record.CanLogin;
        info.CanRegister = reply.Record.CanRegister;
        m_ChannelInfo = info;
        return info;
    }

    /// <summary>Whether this application version is at least the stored channel's minimum version.</summary>
    /// <remarks>False without a channel record or when either version is not two to four non-negative integers.</remarks>
    public bool CanEnterGame() =>
        m_ChannelInfo is { } channel
        && StrictVersion.TryParse(channel.MinVersionCode, out var minimum)
        && StrictVersion.TryParse(Application.Version, out var application)
        && application >= minimum;

    /// <summary>Asks the server to send a verification code to <paramref name="phoneNumber"/>; the outcome goes to <see cref="ISMSCheck.OnSmsRequestDone"/>.</summary>
    public void SendVerificationPhoneMessage(string phoneNumber, ISMSCheck smsCheck, string deviceId = "") =>
        SendVerificationPhoneMessageAsync(phoneNumber, smsCheck, deviceId).Forget();

    /// <summary>The work of <see cref="SendVerificationPhoneMessage"/>, ending when the callback (if any) has run.</summary>
    internal Task SendVerificationPhoneMessageAsync(string phoneNumber, ISMSCheck? smsCheck, string deviceId)
    {
        var request = new SMSRequest { Phone = phoneNumber, DeviceId = deviceId, GameVersion = Application.Version };
        request.Sign = GenerateSign(SignTexts.SmsRequest(phoneNumber, Key(Settings.SmsRequestKey, nameof(Settings.SmsRequestKey))));
        return SmsAsync("/sms", request, smsCheck is null ? null : smsCheck.OnSmsRequestDone);
    }

    /// <summary>Checks <paramref name="verificationCode"/> for <paramref name="phoneNumber"/>; the outcome goes to <see cref="ISMSCheck.OnSmsCheckDone"/>.</summary>
    public void VerificationPhone(string phoneNumber, string verificationCode, ISMSCheck smsCheck) =>
        VerificationPhoneAsync(phoneNumber, verificationCode, smsCheck).Forget();

    /// <summary>The work of <see cref="VerificationPhone"/>, ending when the callback (if any) has run.</summary>
    internal Task VerificationPhoneAsync(string phoneNumber, string verificationCode, ISMSCheck? smsCheck)
    {
        var request = new SMSCheckRequest { Phone = phoneNumber, Code = verificationCode };
        request.Sign = GenerateSign(SignTexts.SmsCheck(phoneNumber, verificationCode, Key(Settings.SmsCheckKey, nameof(Settings.SmsCheckKey))));
        return SmsAsync("/checksms", request, smsCheck is null ? null : smsCheck.OnSmsCheckDone);
    }

    /// <summary>Asks the closed-test gate whether <paramref name="userId"/> may play <paramref name="testName"/>.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<EnumTestLoginResult> TestLogin(string testName, string userId)
    {
        var request = new TestLoginRequest { Test = testName, UserId = userId };
        request.Sign = GenTestLoginSign(request);
        var reply = await PostAsync<TestLoginResponse>("/testlogin", request, CheckTestLoginResponseSign, nameof(TestLogin));
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.BadSign => EnumTestLoginResult.SignError,
            ReplyKind.Ok => reply.Record!.Code switch
            {
                Success => EnumTestLoginResult.Success,
                TestServerMaxLoginReached => EnumTestLoginResult.UserLimit,
                TestServerNotOpen => EnumTestLoginResult.NotStart,
                TestCompleted => EnumTestLoginResult.OutTime,
                TestNotExist => EnumTestLoginResult.TestNotExist,
                _ => EnumTestLoginResult.NetworkError,
            },
            _ => EnumTestLoginResult.NetworkError,
        };
    }

    /// <summary>Stores a user's name and data on the server.</summary>
    /// <returns>The server's reply, unverified; 6 without a usable reply.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<ServerCommonMailResponse> UploadUserDataWithSign(string userId, string userName, string userData)
    {
        var user = new TavikUser { UserId = userId, Name = userName, Data = userData };
        user.Sign = GenUserInfoUploadSign(user);
        return Common(await PostAsync<ServerCommonMailResponse>("/userDataWithSign", user));
    }

    /// <summary>Reads a user's stored name and data.</summary>
    /// <returns>The reply; <c>ErrorCode</c> 6 without a usable reply, 10 on a signature mismatch.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<UserInfoResponse> QueryUserInfoWithSign(string userId)
    {
        var request = new UserInfoRequest { UserId = userId };
        var reply = await PostAsync<UserInfoResponse>("/queryUserWithSign", request, r => CheckQueryUserInfoSign(request, r), nameof(QueryUserInfoWithSign));
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!,
            ReplyKind.BadSign => new UserInfoResponse { ErrorCode = SignatureFailed },
            _ => new UserInfoResponse { ErrorCode = UnknownError },
        };
    }

    private static ServerCommonMailResponse Common(Reply<ServerCommonMailResponse> reply)
    {
        reply.ThrowIfMalformed();
        return reply.Kind == ReplyKind.Ok ? reply.Record! : new ServerCommonMailResponse(UnknownError);
    }

    private async Task SmsAsync(string path, object request, Action<bool, long, string>? done)
    {
        var reply = await PostAsync<ServerCommonMailResponse>(path, request);
        if (done is null || Lifetime.IsCancellationRequested)
        {
            return;
        }
        if (reply.Kind != ReplyKind.Ok)
        {
            // No reply, an empty one, or one that is not JSON: the caller learns of it all the same.
            done(false, UnknownError, "未知错误");
        }
        else if (reply.Record!.Code != Success)
        {
            done(false, reply.Record.Code, reply.Record.Msg ?? "");
        }
        else
        {
            done(true, Success, "");
        }
    }
}
