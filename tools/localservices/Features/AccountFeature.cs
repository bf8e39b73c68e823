using System.Security.Cryptography;
using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>Account operations of the service server: bans, channel gates, phone verification, closed tests and user data.</summary>
internal sealed class AccountFeature : ILocalServiceFeature
{
    private const long InvalidPhoneNumber = 13;
    private const long VerificationCodeTimeout = 14;
    private const long VerificationCodeMismatch = 15;
    private const long UserDataNotExist = 26;
    private const long TestServerMaxLoginReached = 67;
    private const long TestServerNotOpen = 68;
    private const long TestCompleted = 69;
    private const long TestNotExist = 70;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        ServiceServer.MapOperation(endpoints, "/queryBanWithSign", QueryBan);
        ServiceServer.MapOperation(endpoints, "/engineBan", EngineBan);
        ServiceServer.MapOperation(endpoints, "/queryChannelDetailWithSign", QueryChannel);
        ServiceServer.MapOperation(endpoints, "/sms", Sms);
        ServiceServer.MapOperation(endpoints, "/checksms", CheckSms);
        ServiceServer.MapOperation(endpoints, "/testlogin", TestLogin);
        ServiceServer.MapOperation(endpoints, "/userDataWithSign", UploadUser);
        ServiceServer.MapOperation(endpoints, "/queryUserWithSign", QueryUser);
    }

    private static object QueryBan(ServiceCall call)
    {
        var clientId = call.Text("clientId");
        var deviceId = call.Text("deviceId");
        var ban = call.Seed.Bans.FirstOrDefault(b =>
            (!string.IsNullOrEmpty(b.ClientId) && b.ClientId == clientId) || (!string.IsNullOrEmpty(b.DeviceId) && b.DeviceId == deviceId));
        long start = ban?.StartTime ?? 0, duration = ban?.Duration ?? 0;
        var reason = ban?.Reason;
        var sign = call.Sign(ServiceSigner.Pairs(("ClientId", clientId), ("DeviceId", deviceId), ("ErrorCode", Success),
            ("StartTime", start), ("Duration", duration), ("BanReason", (long)(reason?.Length ?? 0))), "banReply");
        return new { errorCode = Success, banReason = reason, startTime = start, duration, sign };
    }

    private static object EngineBan(ServiceCall call)
    {
        var clientId = call.Text("clientId");
        var reason = call.Text("reason");
        if (!call.SignedWith(ServiceSigner.Pairs(("ClientId", clientId), ("Reason", reason)), "engineBan"))
        {
            return new { code = SignatureFailed, msg = "sign" };
        }
        if (string.IsNullOrEmpty(clientId) || string.IsNullOrEmpty(reason))
        {
            return new { code = ParameterError, msg = "clientId and reason are required" };
        }
        call.State.ReportedBans.Add((clientId, reason));
        return new { code = Success, msg = "" };
    }

    private static object QueryChannel(ServiceCall call)
    {
        var name = call.Text("channel");
        if (name is null || !call.Seed.Channels.TryGetValue(name, out var channel))
        {
            return new { code = ParameterError, sign = call.Sign(ServiceSigner.Pairs(("Channel", name), ("Code", ParameterError)), "channelReply") };
        }
        var info = new
        {
            channel = name,
            description = channel.Description,
            latestVersionCode = channel.LatestVersionCode,
            minVersionCode = channel.MinVersionCode,
            updateUrl = call.Expand(channel.UpdateUrl),
            changeLog = channel.ChangeLog,
            reviewVersionCode = channel.ReviewVersionCode,
            reviewState = channel.ReviewState,
            canLogin = channel.InfoCanLogin,
            canRegister = channel.InfoCanRegister,
        };
        var sign = call.Sign(ServiceSigner.Pairs(("Channel", name), ("Code", Success), ("Url", call.Expand(channel.UpdateUrl)), ("LatestVersionCode", channel.LatestVersionCode)), "channelReply");
        return new { code = Success, channelInfo = info, canLogin = channel.CanLogin, canRegister = channel.CanRegister, sign };
    }

    private static object Sms(ServiceCall call)
    {
        var phone = call.Text("phone");
        if (!call.SignedWith(ServiceSigner.Pairs(("phone", phone)), "smsRequest"))
        {
            return new { code = SignatureFailed, msg = "签名错误" };
        }
        if (!IsPhone(phone))
        {
            return new { code = InvalidPhoneNumber, msg = "手机号无效" };
        }
        // No message leaves the machine: the code waits here for the check, and tests read it from the admin view.
        call.State.PhoneCodes[phone!] = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        return new { code = Success, msg = "" };
    }

    private static object CheckSms(ServiceCall call)
    {
        var phone = call.Text("phone");
        var code = call.Text("code");
        if (!call.SignedWith(ServiceSigner.Pairs(("phone", phone), ("code", code)), "smsCheck"))
        {
            return new { code = SignatureFailed, msg = "签名错误" };
        }
        if (phone is null || !call.State.PhoneCodes.TryGetValue(phone, out var expected))
        {
            return new { code = VerificationCodeTimeout, msg = "验证码已过期" };
        }
        if (!string.Equals(expected, code, StringComparison.Ordinal))
        {
            return new { code = VerificationCodeMismatch, msg = "验证码错误" };
        }
        call.State.PhoneCodes.Remove(phone);
        return new { code = Success, msg = "" };
    }

    private static object TestLogin(ServiceCall call)
    {
        var test = call.Text("test");
        var userId = call.Text("userId");
        long code;
        string message;
        if (!call.SignedWith(ServiceSigner.Pairs(("Test", test), ("UserId", userId)), "testLoginRequest"))
        {
            (code, message) = (SignatureFailed, "签名错误");
        }
        else if (test is null || !call.Seed.Tests.TryGetValue(test, out var gate))
        {
            (code, message) = (TestNotExist, "测试不存在");
        }
        else if (gate.ReplyCode is { } fixedCode)
        {
            (code, message) = (fixedCode, "");
        }
        else if (gate.State == "notStarted")
        {
            (code, message) = (TestServerNotOpen, "测试未开始");
        }
        else if (gate.State == "over")
        {
            (code, message) = (TestCompleted, "测试已结束");
        }
        else
        {
            var users = call.State.TestUsers.TryGetValue(test, out var known) ? known : call.State.TestUsers[test] = new HashSet<string>(StringComparer.Ordinal);
            if (!users.Contains(userId ?? "") && users.Count >= gate.MaxUsers)
            {
                (code, message) = (TestServerMaxLoginReached, "人数已满");
            }
            else
            {
                users.Add(userId ?? "");
                (code, message) = (Success, "");
            }
        }
        return new { code, msg = message, sign = call.Sign(ServiceSigner.Pairs(("Code", code), ("ErrorMsg", message)), "testLoginReply") };
    }

    private static object UploadUser(ServiceCall call)
    {
        var userId = call.Text("userId");
        var name = call.Text("name");
        var data = call.Text("data");
        if (!call.SignedWith(ServiceSigner.Pairs(("UserId", userId), ("Name", name), ("Data", data)), "userDataUpload"))
        {
            return new { code = SignatureFailed, msg = "签名错误" };
        }
        if (string.IsNullOrEmpty(userId))
        {
            return new { code = ParameterError, msg = "userId is required" };
        }
        call.Seed.Users[userId] = new UserSeed { Name = name, Data = data };
        return new { code = Success, msg = "" };
    }

    private static object QueryUser(ServiceCall call)
    {
        var userId = call.Text("userId");
        if (userId is null || !call.Seed.Users.TryGetValue(userId, out var user))
        {
            return new { errorCode = UserDataNotExist, sign = call.Sign(ServiceSigner.Pairs(("UserId", userId), ("ErrorCode", UserDataNotExist)), "userDataReply") };
        }
        var sign = call.Sign(ServiceSigner.Pairs(("UserId", userId), ("ErrorCode", Success), ("Name", user.Name), ("Data", user.Data)), "userDataReply");
        return new { errorCode = Success, info = new { userId, name = user.Name, data = user.Data }, sign };
    }

    private static bool IsPhone(string? phone) =>
        phone is { Length: >= 5 and <= 20 } && phone.Select((c, i) => char.IsAsciiDigit(c) || (i == 0 && c == '+')).All(ok => ok);
}
