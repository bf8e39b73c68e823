using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Time;
using LocalServices;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class MailLoopTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private const string LocalizedTitle = "{\"Lan\":{\"ChineseSimplified\":\"欢迎\",\"English\":\"Welcome\"}}";
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(300);

    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;
    private readonly long _future;

    public MailLoopTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
        _future = _backend.Clock.GetUtcNow().ToUnixTimeSeconds() + 86_400;
        Mails(Mail(1, LocalizedTitle, "gold=5"), Mail(2, "第二封", null, to: "c1"), Mail(3, "not for c1", null, to: "c2"), Mail(4, "other channel", null, channel: "beta"));
    }

    public void Dispose() => _backend.Dispose();

    private JsonObject Mail(long id, string title, string? extra, string? to = null, string? channel = null, string? version = "1.0") => new()
    {
        ["id"] = id, ["title"] = title, ["content"] = "正文" + id, ["extraInfo"] = extra, ["from"] = "系统",
        ["to"] = to, ["channel"] = channel, ["version"] = version, ["createTime"] = _future - 86_400, ["invalidTime"] = _future,
    };

    private void Mails(params JsonObject[] mails)
    {
        _backend.Seed["mails"] = new JsonArray(mails);
        _backend.Apply();
    }

    private JsonArray Checks() => _backend.State()["mailChecks"]!.AsArray();

    private sealed class Recorder : IMailUpdate
    {
        public List<string> Calls { get; } = [];

        public ClientMailData? Book { get; private set; }

        public void OnMailUpdateSuccess(ClientMailData mailData)
        {
            Book = mailData;
            Calls.Add("success " + string.Join(",", mailData.ReceivedMails.Select(m => m.Id)));
        }

        public void OnMailUpdateFailed(ClientMailData mailData, string errorMsg)
        {
            Book = mailData;
            Calls.Add("failed " + errorMsg);
        }

        public void OnOtherDeviceLogin() => Calls.Add("other device");
    }

    private Recorder Start(string clientId = "c1", bool ignoreDeviceCheck = false, string deviceId = "d1", List<long>? rewards = null, TavikMailRuntime? client = null)
    {
        var recorder = new Recorder();
        (client ?? _backend.Client).CheckMails(clientId, "official", recorder, rewards ?? [], deviceId, ignoreDeviceCheck);
        return recorder;
    }

    private void Until(Func<bool> condition) => _backend.Engine.StepUntilCrossThread(condition);

    /// <summary>Steps whole check intervals until the condition holds; a step that falls into a check in flight only waits.</summary>
    private void StepIntervalsUntil(Func<bool> condition)
    {
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < 2000, "The condition was not met within 2000 intervals.");
            _backend.Engine.Step(s_interval);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void CheckMails_FirstCheck_AppendsTheClientsMailsSavesThemAndLocalizes()
    {
        var recorder = Start();

        Until(() => recorder.Calls.Count == 1);

        Assert.Equal(["success 1,2"], recorder.Calls);
        var first = recorder.Book!.ReceivedMails[0];
        Assert.Equal(("欢迎", "gold=5", "系统", "正文1"), (first.Title, first.ExtraInfo, first.From, first.Content));
        _backend.Client.CurrentMailLanguage = DeviceLanguage.English;
        Assert.Equal("Welcome", first.Title);
        Assert.Equal(2, recorder.Book.LastReceivedId);
        Assert.Equal(EnumMailReadState.Received, recorder.Book.MailStates[1]);
        var saved = Nrbf.NrbfSerializer.Deserialize<TavikData>(File.ReadAllBytes(Path.Combine(_backend.Engine.DataFolder, "mail.bytes")))!;
        Assert.Equal([1L, 2L], saved.SavedMailData["c1"].ReceivedMails.Select(m => m.Id));
    }

    [Fact]
    public void CheckMails_StoredBook_ReportedBeforeTheAnswer()
    {
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);
        var restarted = Restart();
        _services.Faults.Set(_backend.Path("/mailsWithSign"), Fault.Of(FaultKind.DropConnection));

        var again = Start(client: restarted);
        Until(() => again.Calls.Count == 2);

        Assert.Equal(["success 1,2", "failed 网络异常"], again.Calls);
    }

    [Theory]
    [InlineData(true, null, null)]
    [InlineData(false, 1L, 2L)]
    public void CheckMails_DeviceCheck_FirstMemberOfEachRequest(bool ignoreDeviceCheck, long? first, long? later)
    {
        var recorder = Start(ignoreDeviceCheck: ignoreDeviceCheck);
        Until(() => recorder.Calls.Count == 1);

        StepIntervalsUntil(() => Checks().Count >= 2);

        Assert.Equal([first, later], Checks().Take(2).Select(c => c!["first"]?.GetValue<long>()));
        Assert.Equal([0L, 2L], Checks().Take(2).Select(c => c!["recievedId"]!.GetValue<long>()));
    }

    [Fact]
    public void CheckMailsImmediately_OtherDevice_ReportsTheOtherLoginOnlyAndGoesOn()
    {
        var recorder = Start(deviceId: "d1");
        Until(() => recorder.Calls.Count == 1);

        _backend.Client.CheckMailsImmediately("d2", ignoreDeviceCheck: false);
        Until(() => recorder.Calls.Count == 2);
        StepIntervalsUntil(() => Checks().Count >= 3);
        Until(() => recorder.Calls.Count == 3);

        Assert.Equal(["success 1,2", "other device", "other device"], recorder.Calls);
    }

    [Fact]
    public void MailLoop_GamePaused_WaitsForThreeHundredSecondsOfGameTime()
    {
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);

        GameTime.TimeScale = 0;
        _backend.Engine.Step(TimeSpan.FromSeconds(1000));
        _backend.Engine.Step(TimeSpan.FromSeconds(1000));
        var whilePaused = Checks().Count;
        GameTime.TimeScale = 1;
        _backend.Engine.Step(TimeSpan.FromSeconds(299));
        var early = Checks().Count;
        _backend.Engine.Step(TimeSpan.FromSeconds(2));
        Until(() => Checks().Count == 2);

        Assert.Equal((1, 1), (whilePaused, early));
    }

    [Fact]
    public void MailLoop_RestartDuringACheck_OneLoopAndNoDuplicateMail()
    {
        var path = _backend.Path("/mailsWithSign");
        _services.Faults.Set(path, Fault.Delayed(TimeSpan.FromMilliseconds(300), times: 1));
        var recorder = Start();
        _backend.Engine.StepUntilCrossThread(() => _backend.Client.SavedData is not null);

        _backend.Client.CheckMailsImmediately("d1", ignoreDeviceCheck: false);
        Until(() => recorder.Calls.Count == 2);
        // From now on every check ends in a callback, so each loop still running shows up once per interval.
        _services.Faults.Set(path, Fault.Status(500));
        StepIntervalsUntil(() => recorder.Calls.Count >= 3);
        _backend.Engine.Step(s_interval);
        Until(() => recorder.Calls.Count >= 4);
        _backend.Engine.Step(10);

        Assert.Equal(["success 1,2", "success 1,2", "failed 网络异常", "failed 网络异常"], recorder.Calls);
        Assert.Equal([1L, 2L], recorder.Book!.ReceivedMails.Select(m => m.Id));
    }

    [Fact]
    public void CheckMailsImmediately_BeforeTheStoreHasLoaded_OneLoopStartsAfterTheLoad()
    {
        // A stored file makes the load take a while, so the restart comes before it has ended.
        var stored = new TavikData();
        stored.SavedMailData["c1"] = new ClientMailData();
        File.WriteAllBytes(Path.Combine(_backend.Engine.DataFolder, "mail.bytes"), Nrbf.NrbfSerializer.Serialize(stored));
        var recorder = Start();
        _backend.Client.CheckMailsImmediately("d1", ignoreDeviceCheck: false);
        StepIntervalsUntil(() => Checks().Count >= 3);

        // The one loop is the restarted one, so even its first check is a later one.
        Assert.Equal("success 1,2", recorder.Calls[^1]);
        Assert.All(Checks(), c => Assert.Equal(2L, c!["first"]!.GetValue<long>()));
    }

    [Fact]
    public void ResetMailLastReceiveId_ThenACheck_RefetchesAndKeepsTheStates()
    {
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);
        recorder.Book!.ReadMail(2);
        recorder.Book.GotReward(1L);

        Assert.True(_backend.Client.ResetMailLastReceiveId("c1"));
        Assert.Empty(recorder.Book.ReceivedMails);
        _backend.Client.CheckMailsImmediately("d1", ignoreDeviceCheck: false);
        Until(() => recorder.Calls.Count == 2);

        Assert.Equal([1L, 2L], recorder.Book.ReceivedMails.Select(m => m.Id));
        Assert.Equal((EnumMailReadState.GotReward, EnumMailReadState.Read), (recorder.Book.MailStates[1], recorder.Book.MailStates[2]));
        Assert.Equal(0, Checks()[1]!["recievedId"]!.GetValue<long>());
    }

    [Fact]
    public void ResetMailLastReceiveId_BeforeTheStoreOrWithoutClient_RefusedWithAWarning()
    {
        _backend.Engine.Expect("邮件系统未初始化");
        _backend.Engine.Expect("Client为空");
        Assert.False(_backend.Client.ResetMailLastReceiveId("c1"));
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);

        Assert.False(_backend.Client.ResetMailLastReceiveId(""));
        Assert.True(_backend.Client.ResetMailLastReceiveId("nobody"));
    }

    [Fact]
    public void DeleteMail_ReceivedMail_DeletedAndSaved()
    {
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);

        _backend.Client.DeleteMail("c1", 2);
        _backend.Client.DeleteMail("c1", 99);

        var saved = Nrbf.NrbfSerializer.Deserialize<TavikData>(File.ReadAllBytes(Path.Combine(_backend.Engine.DataFolder, "mail.bytes")))!;
        Assert.Equal(EnumMailReadState.Deleted, saved.SavedMailData["c1"].MailStates[2]);
        Assert.False(saved.SavedMailData["c1"].MailStates.ContainsKey(99));
    }

    [Fact]
    public void CheckMails_RestoredRewards_ArriveWithTheirRewardTaken()
    {
        var recorder = Start(rewards: [2, 50]);
        Until(() => recorder.Calls.Count == 1);

        Assert.Equal((EnumMailReadState.Received, EnumMailReadState.GotReward, EnumMailReadState.GotReward),
            (recorder.Book!.MailStates[1], recorder.Book.MailStates[2], recorder.Book.MailStates[50]));
    }

    public static TheoryData<string, string[], string?> Outcomes => new()
    {
        // reply, callbacks of the first check, warning
        { "empty", [], null },
        { "null", [], null },
        { "not json", [], "Mail check: the reply is not valid JSON" },
        { "status 500", ["failed 网络异常"], null },
        { "lower-case signature", ["failed 签名验证失败"], null },
        { "code 1", ["failed 服务器响应失败"], null },
        { "code 7", [], null },
        { "no mail", [], null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void CheckNewMails_Reply_CallbacksAndTheLoopGoesOn(string reply, string[] calls, string? warning)
    {
        var path = _backend.Path("/mailsWithSign");
        // Faults of the host's switches answer before the mail operation, which then sees only later checks.
        var answeredBySwitch = true;
        switch (reply)
        {
            case "empty":
                _services.Faults.Set(path, Fault.Of(FaultKind.EmptyBody, times: 1));
                break;
            case "null":
                _services.Faults.Set(path, Fault.Of(FaultKind.NullBody, times: 1));
                break;
            case "not json":
                _services.Faults.Set(path, Fault.Of(FaultKind.NonJson, times: 1));
                _backend.Engine.Expect(warning!);
                break;
            case "status 500":
                _services.Faults.Set(path, Fault.Status(500, times: 1));
                break;
            default:
                answeredBySwitch = false;
                if (reply == "lower-case signature")
                {
                    _backend.Seed["lowerCaseSignPaths"] = new JsonArray(path);
                }
                else if (reply == "no mail")
                {
                    _backend.Seed["mails"] = new JsonArray();
                }
                else
                {
                    _backend.Seed["mailReplyCode"] = reply == "code 1" ? 1 : 7;
                }
                _backend.Apply();
                break;
        }

        var recorder = Start();
        StepIntervalsUntil(() => Checks().Count == (answeredBySwitch ? 1 : 2));

        Assert.Equal(calls, recorder.Calls.Take(calls.Length));
        if (calls.Length == 0 && !answeredBySwitch)
        {
            Assert.Empty(recorder.Calls);
        }
        if (warning is not null)
        {
            Assert.Contains(_backend.Engine.Logs.Messages(LogLevel.Warning), m => m.StartsWith(warning, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CheckMails_ClientAThenB_OnlyBGetsCallbacksAndOneLoopRemains()
    {
        var a = Start("c1");
        var b = Start("c2");
        StepIntervalsUntil(() => Checks().Count >= 4);

        Assert.Empty(a.Calls);
        Assert.Equal(["success 1,3"], b.Calls);
        // A's first check may already be out when B starts; every later one is B's.
        var clients = Checks().Select(c => c!["clientId"]!.GetValue<string>()).ToList();
        Assert.True(clients.Count(c => c == "c1") <= 1, string.Join(",", clients));
        Assert.All(clients.Skip(2), c => Assert.Equal("c2", c));
    }

    [Fact]
    public void CheckMailsImmediately_BeforeCheckMailsOrWhenDisabled_WarnsAndSendsNothing()
    {
        _backend.Engine.Expect("Client为空，请检查是否之前未调用过CheckMails函数");
        _backend.Engine.Expect("检测邮件功能已关闭！");
        _backend.Client.CheckMailsImmediately("d1", false);
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);

        _backend.Client.DisableMailCheck();
        _backend.Client.CheckMailsImmediately("d1", false);
        _backend.Engine.Step(s_interval);
        _backend.Engine.Step(s_interval);
        _backend.Engine.Step(5);

        Assert.Single(Checks());
        Assert.Equal(["Client为空，请检查是否之前未调用过CheckMails函数", "检测邮件功能已关闭！"], _backend.Engine.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void MailLoop_ClientDestroyed_Ends()
    {
        var recorder = Start();
        Until(() => recorder.Calls.Count == 1);

        EngineObject.Destroy(_backend.Client.SceneObject);
        _backend.Engine.Step();
        _backend.Engine.Step(s_interval);
        _backend.Engine.Step(s_interval);
        _backend.Engine.Step(5);

        Assert.Single(Checks());
    }

    [Fact]
    public void CheckNewMails_EmptyDeviceId_SendsTheDevicesOwnId()
    {
        var recorder = Start(deviceId: "");
        Until(() => recorder.Calls.Count == 1);

        Assert.Equal(Device.UniqueId, _backend.State()["clientDevices"]!["c1"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(Device.UniqueId));
    }

    private TavikMailRuntime Restart()
    {
        var settings = _backend.Client.Settings;
        var url = _backend.Client.serverURL;
        EngineObject.Destroy(_backend.Client.SceneObject);
        _backend.Engine.Step();
        var client = new SceneObject("TavikMailRuntime").AddComponent<TavikMailRuntime>();
        client.Settings = settings;
        client.serverURL = url;
        return client;
    }
}
