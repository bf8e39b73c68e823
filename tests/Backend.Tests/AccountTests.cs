using System.Text.Json.Nodes;
using LocalServices;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class AccountTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly LocalServicesFixture _services;
    private BackendHarness _backend;

    public AccountTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
    }

    public void Dispose() => _backend.Dispose();

    private static long Unix(DateTimeOffset time) => time.ToUnixTimeSeconds();

    private void Ban(JsonObject ban)
    {
        _backend.Seed["bans"] = new JsonArray(ban);
        _backend.Apply();
    }

    public static TheoryData<string, bool, double> Bans => new()
    {
        // case, banned, minutes left (about)
        { "none", false, 0 },
        { "start 0 with a duration", false, 0 },
        { "10 of 15 minutes gone", true, 5 },
        { "by device", true, 5 },
        { "over", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Bans))]
    public void QueryBanInfo_Case_BannedAndTimeLeftAgainstTheServersDate(string kind, bool banned, double minutesLeft)
    {
        var now = Unix(DateTimeOffset.UtcNow);
        switch (kind)
        {
            case "start 0 with a duration":
                Ban(new JsonObject { ["clientId"] = "c1", ["startTime"] = 0, ["duration"] = 30, ["reason"] = "r" });
                break;
            case "10 of 15 minutes gone":
                Ban(new JsonObject { ["clientId"] = "c1", ["startTime"] = now - 600, ["duration"] = 15, ["reason"] = "作弊" });
                break;
            case "by device":
                Ban(new JsonObject { ["deviceId"] = "d1", ["startTime"] = now - 600, ["duration"] = 15, ["reason"] = "作弊" });
                break;
            case "over":
                Ban(new JsonObject { ["clientId"] = "c1", ["startTime"] = now - 1200, ["duration"] = 15, ["reason"] = "作弊" });
                break;
        }

        var reply = _backend.Run(_backend.Client.QueryBanInfoWithSign("c1", "d1"));

        Assert.Equal(0, reply.ErrorCode);
        Assert.Equal(banned, reply.IsBanned);
        Assert.InRange(reply.LeftTime.TotalMinutes, Math.Max(0, minutesLeft - 0.5), minutesLeft + 0.5);
        if (banned)
        {
            Assert.Equal("作弊", reply.BanReason);
        }
    }

    [Fact]
    public void QueryBanInfo_ReplyWithoutDate_MeasuresAgainstTheWallClockWithAWarning()
    {
        var now = Unix(_backend.Clock.GetUtcNow());
        Ban(new JsonObject { ["clientId"] = "c1", ["startTime"] = now - 600, ["duration"] = 15 });
        using var relay = new DatelessRelay(_services.BaseUrl);
        _backend.Client.serverURL = relay.BaseUrl + BackendHarness.Prefix;
        _backend.Engine.Expect("QueryBanInfoWithSign: the reply has no usable Date header");

        var reply = _backend.Run(_backend.Client.QueryBanInfoWithSign("c1"));

        Assert.True(reply.IsBanned);
        Assert.Equal(TimeSpan.FromMinutes(5), reply.LeftTime);
    }

    [Theory]
    [InlineData("no reply", 6)]
    [InlineData("lower-case signature", 10)]
    public void QueryBanInfo_Failure_FreshReplyThatIsNotBanned(string kind, long code)
    {
        Ban(new JsonObject { ["clientId"] = "c1", ["startTime"] = Unix(DateTimeOffset.UtcNow) - 60, ["duration"] = 15 });
        if (kind == "no reply")
        {
            _services.Faults.Set(_backend.Path("/queryBanWithSign"), Fault.Status(502));
        }
        else
        {
            _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/queryBanWithSign"));
            _backend.Apply();
            _backend.Engine.Expect("QueryBanInfoWithSign签名验证失败");
        }

        var reply = _backend.Run(_backend.Client.QueryBanInfoWithSign("c1"));

        Assert.Equal((code, false, TimeSpan.Zero, 0L), (reply.ErrorCode, reply.IsBanned, reply.LeftTime, reply.StartTime));
    }

    [Theory]
    [InlineData("", "reason", "客户端ID不能为空")]
    [InlineData(null, "reason", "客户端ID不能为空")]
    [InlineData("c1", "", "封禁原因不能为空")]
    [InlineData("c1", null, "封禁原因不能为空")]
    public void UploadBanInfo_MissingArgument_Code88AndNothingSent(string? clientId, string? reason, string message)
    {
        string? sent = null;
        TavikMailRuntime.WebRequestOverride = r => sent = r.Url;

        var reply = _backend.Run(_backend.Client.UploadBanInfo(clientId!, reason!));

        Assert.Equal((88L, message), (reply.Code, reply.Msg));
        Assert.Null(sent);
    }

    [Fact]
    public void UploadBanInfo_SignedRequest_ServerRecordsTheBan()
    {
        var reply = _backend.Run(_backend.Client.UploadBanInfo("c1", "改内存 & 加速"));

        Assert.Equal(0, reply.Code);
        var ban = Assert.Single(_backend.State()["reportedBans"]!.AsArray());
        Assert.Equal(("c1", "改内存 & 加速"), (ban!["clientId"]!.GetValue<string>(), ban["reason"]!.GetValue<string>()));
    }

    [Fact]
    public void QueryChannel_TopLevelLoginSwitchOff_StoredRecordFollowsTheTopLevel()
    {
        _backend.Seed["channels"] = new JsonObject
        {
            ["official"] = new JsonObject { ["minVersionCode"] = "1.0", ["canLogin"] = false, ["canRegister"] = true, ["infoCanLogin"] = true, ["infoCanRegister"] = false, ["reviewState"] = true, ["reviewVersionCode"] = "1.0.0" },
        };
        _backend.Apply();

        var channel = _backend.Run(_backend.Client.QueryChannelDetailWithSign("official"));

        Assert.Same(channel, _backend.Client.ChannelInfo);
        Assert.False(channel!.CanLogin);
        Assert.True(channel.CanRegister);
        Assert.True(channel.IsThisVersionInReview);
        Assert.Null(channel.UpdateUrl);
    }

    [Fact]
    public void QueryChannel_FailureAfterASuccess_KeepsTheStoredRecord()
    {
        var first = _backend.Run(_backend.Client.QueryChannelDetailWithSign("official"));

        var unknown = _backend.Run(_backend.Client.QueryChannelDetailWithSign("nowhere"));

        Assert.Null(unknown);
        Assert.Same(first, _backend.Client.ChannelInfo);
    }

    [Theory]
    [InlineData("1.0.10", "1.0.9", false)]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("2.0", "10.0", true)]
    [InlineData("abc", "1.0", false)]
    [InlineData("1.0", "1.0.0.0.1", false)]
    [InlineData("1.0", "1", false)]
    [InlineData("+1.0", "1.0", false)]
    [InlineData("1. 0", "1.0", false)]
    [InlineData(null, "1.0", false)]
    public void CanEnterGame_MinimumAndApplicationVersion_StrictComparison(string? minimum, string application, bool expected)
    {
        _backend.Dispose();
        _backend = new BackendHarness(_services, appVersion: application);
        var channel = new JsonObject { ["canLogin"] = true };
        if (minimum is not null)
        {
            channel["minVersionCode"] = minimum;
        }
        _backend.Seed["channels"] = new JsonObject { ["official"] = channel };
        _backend.Apply();
        Assert.False(_backend.Client.CanEnterGame());

        Assert.NotNull(_backend.Run(_backend.Client.QueryChannelDetailWithSign("official")));

        Assert.Equal(expected, _backend.Client.CanEnterGame());
    }

    private sealed class SmsRecorder : ISMSCheck
    {
        public List<(string Kind, bool Success, long Code, string Message)> Calls { get; } = [];

        public void OnSmsRequestDone(bool isSuccess, long code, string errMsg) => Calls.Add(("request", isSuccess, code, errMsg));

        public void OnSmsCheckDone(bool isSuccess, long code, string errMsg) => Calls.Add(("check", isSuccess, code, errMsg));
    }

    private (string Kind, bool, long, string) Sms(Action<SmsRecorder> act)
    {
        var recorder = new SmsRecorder();
        act(recorder);
        _backend.Engine.StepUntilCrossThread(() => recorder.Calls.Count > 0);
        return Assert.Single(recorder.Calls);
    }

    [Fact]
    public void VerificationPhone_CodeTheServerHolds_SucceedsOnceThenTheCodeIsGone()
    {
        Assert.Equal(("request", true, 0L, ""), Sms(r => _backend.Client.SendVerificationPhoneMessage("13800000000", r, "d1")));
        var code = _backend.State()["phoneCodes"]!["13800000000"]!.GetValue<string>();

        Assert.Equal(("check", false, 15L, "验证码错误"), Sms(r => _backend.Client.VerificationPhone("13800000000", code == "000000" ? "000001" : "000000", r)));
        Assert.Equal(("check", true, 0L, ""), Sms(r => _backend.Client.VerificationPhone("13800000000", code, r)));
        Assert.Equal(("check", false, 14L, "验证码已过期"), Sms(r => _backend.Client.VerificationPhone("13800000000", code, r)));
    }

    [Theory]
    [InlineData("invalid number", "request", false, 13, "手机号无效")]
    [InlineData("no network", "request", false, 6, "未知错误")]
    [InlineData("not json", "request", false, 6, "未知错误")]
    [InlineData("empty", "check", false, 6, "未知错误")]
    [InlineData("wrong key", "check", false, 10, "签名错误")]
    public void SmsOperations_Failure_CallBackWithTheCode(string kind, string operation, bool success, long code, string message)
    {
        var path = _backend.Path(operation == "request" ? "/sms" : "/checksms");
        var phone = kind == "invalid number" ? "12ab" : "13800000000";
        switch (kind)
        {
            case "no network":
                _services.Faults.Set(path, Fault.Of(FaultKind.DropConnection));
                break;
            case "not json":
                _services.Faults.Set(path, Fault.Of(FaultKind.NonJson));
                break;
            case "empty":
                _services.Faults.Set(path, Fault.Of(FaultKind.EmptyBody));
                break;
            case "wrong key":
                _backend.Client.Settings.SmsCheckKey = "not the server's";
                break;
        }

        var call = Sms(r =>
        {
            if (operation == "request")
            {
                _backend.Client.SendVerificationPhoneMessage(phone, r);
            }
            else
            {
                _backend.Client.VerificationPhone(phone, "123456", r);
            }
        });

        Assert.Equal((operation, success, code, message), call);
    }

    [Fact]
    public void SmsOperations_NoCallbackObject_EndWithoutOne()
    {
        _backend.Run(_backend.Client.SendVerificationPhoneMessageAsync("13800000000", null, "d1"));
        _backend.Run(_backend.Client.VerificationPhoneAsync("13800000000", "000000", null));

        Assert.Single(_backend.State()["phoneCodes"]!.AsObject());
    }

    [Theory]
    [InlineData("open", EnumTestLoginResult.Success)]
    [InlineData("notStarted", EnumTestLoginResult.NotStart)]
    [InlineData("over", EnumTestLoginResult.OutTime)]
    [InlineData("full", EnumTestLoginResult.UserLimit)]
    [InlineData("unknown", EnumTestLoginResult.TestNotExist)]
    [InlineData("code 3", EnumTestLoginResult.NetworkError)]
    [InlineData("no reply", EnumTestLoginResult.NetworkError)]
    [InlineData("lower-case signature", EnumTestLoginResult.SignError)]
    public void TestLogin_Gate_MapsToTheResult(string gate, EnumTestLoginResult expected)
    {
        var test = gate switch
        {
            "notStarted" => new JsonObject { ["state"] = "notStarted" },
            "over" => new JsonObject { ["state"] = "over" },
            "full" => new JsonObject { ["maxUsers"] = 0 },
            "code 3" => new JsonObject { ["replyCode"] = 3 },
            _ => new JsonObject(),
        };
        _backend.Seed["tests"] = gate == "unknown" ? new JsonObject() : new JsonObject { ["beta"] = test };
        if (gate == "lower-case signature")
        {
            _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/testlogin"));
            _backend.Engine.Expect("TestLogin签名验证失败");
        }
        _backend.Apply();
        if (gate == "no reply")
        {
            _services.Faults.Set(_backend.Path("/testlogin"), Fault.Status(500));
        }

        Assert.Equal(expected, _backend.Run(_backend.Client.TestLogin("beta", "u1")));
    }

    [Fact]
    public void UserData_UploadThenQuery_GivesWhatWasStored()
    {
        var upload = _backend.Run(_backend.Client.UploadUserDataWithSign("u7", "玩家 & 1", "{\"gold\":5}"));

        var reply = _backend.Run(_backend.Client.QueryUserInfoWithSign("u7"));

        Assert.Equal(0, upload.Code);
        Assert.Equal((0L, "玩家 & 1", "{\"gold\":5}"), (reply.ErrorCode, reply.Info!.Name, reply.Info.Data));
        Assert.Equal(26, _backend.Run(_backend.Client.QueryUserInfoWithSign("nobody")).ErrorCode);
    }

    [Theory]
    [InlineData("wrong key", 10)]
    [InlineData("no reply", 6)]
    [InlineData("null body", 6)]
    public void UploadUserData_Failure_Code(string kind, long code)
    {
        if (kind == "wrong key")
        {
            _backend.Client.Settings.UserDataUploadKey = "other";
        }
        else
        {
            _services.Faults.Set(_backend.Path("/userDataWithSign"), kind == "no reply" ? Fault.Of(FaultKind.DropConnection) : Fault.Of(FaultKind.NullBody));
        }

        Assert.Equal(code, _backend.Run(_backend.Client.UploadUserDataWithSign("u7", "n", "d")).Code);
    }
}
