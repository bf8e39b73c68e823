using Engine.Scene;
using Engine.Time;
using LocalServices;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class FriendTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(30);
    private readonly FriendHarness _friends;

    public FriendTests(LocalServicesFixture services) => _friends = new FriendHarness(services);

    public void Dispose() => _friends.Dispose();

    private TavikMailRuntime Client => _friends.Client;

    private int Polls() => _friends.Received().Count(p => p == "/queryinteract");

    /// <summary>One poll interval in one large step, then frames until the pass's reply has been handled.</summary>
    private void NextPass(int pollsBefore)
    {
        _friends.Engine.Step(s_interval);
        _friends.Engine.StepUntilCrossThread(() => Polls() > pollsBefore);
        _friends.Engine.Settle();
    }

    [Fact]
    public void RegisterUser_NewThenAgain_SecondAnswers53AndBehavesAsSuccess()
    {
        var (notify, self) = _friends.RegisterPlayer();
        Assert.Equal(["success " + self.ServerId, "friends 0", "requests 0"], notify.Calls.Take(1).Concat(notify.Calls.Skip(1).Order()).ToList());
        var again = new FriendHarness.Recorder();
        var reply = _friends.Run(Client.RegisterUser("c1", "玩家", "lv1", again));
        Assert.Equal(TavikMailRuntime.UserAlreadyRegistered, reply.Code);
        Assert.Equal("success " + self.ServerId, again.Calls[0]);
        Assert.Equal("c1", Client.GetSelfUserInfo()!.ClientId);
        Assert.Equal(self.ServerId, Client.SavedData!.FriendData["c1"].ServerId);
    }

    [Fact]
    public void Guards_WithoutIdentity_Answer61AndSendNothing()
    {
        Assert.Equal(61, _friends.Run(Client.MakeFriendRequest("x"))!.Code);
        Assert.Equal(61, _friends.Run(Client.HandleFriendRequest("x", true))!.Code);
        Assert.Equal(61, _friends.Run(Client.InteractWithFriend("x", 5, "d"))!.Code);
        Assert.Equal(61, _friends.Run(Client.QueryRandomUser(3)).Code);
        Assert.Equal(61, _friends.Run(Client.FriendSystemRename("n"))!.Code);
        Assert.Equal("服务器ID为空", _friends.Run(Client.DeleteFriendAccount())!.ErrorMsg);
        Assert.Equal(61, _friends.Run(Client.UploadFilm("f", "n", "a", "s", "h", "r"))!.Code);
        Assert.Equal(61, _friends.Run(Client.JudgeFilm("x", "f", 1)).Code);
        Assert.Empty(_friends.Received());
    }

    public static TheoryData<Func<TavikMailRuntime, string, Task<CommonFriendResponse?>>, long, string> LocalChecks() => new()
    {
        { (c, self) => c.MakeFriendRequest(self), 62, "操作对象为自己" },
        { (c, self) => c.DeleteFriend(self), 62, "操作对象为自己" },
        { (c, self) => c.HandleFriendRequest(self, false), 62, "操作对象为自己" },
        { (c, _) => c.InteractWithFriend("other", 3, "d"), 66, "交互类型错误，不能小于FriendActionTypeCustomMin" },
        { (c, _) => c.InteractWithFriend("other", 0, "d"), 66, "交互类型错误，不能小于FriendActionTypeCustomMin" },
        { (c, _) => c.InteractWithFriend("other", -1, "d"), 66, "交互类型错误，不能小于FriendActionTypeCustomMin" },
        { (c, _) => c.FriendSystemRename(""), 84, "改名新名字为空" },
        { (c, _) => c.FriendSystemRename(new string('名', 61)), 85, "名字长度过长" },
        { (c, _) => c.FriendSystemRename("玩家"), 86, "新名字与旧名字相同" },
    };

    [Theory]
    [MemberData(nameof(LocalChecks))]
    public void LocalChecks_WithIdentity_AnswerWithoutRequest(Func<TavikMailRuntime, string, Task<CommonFriendResponse?>> operation, long code, string text)
    {
        var (_, self) = _friends.RegisterPlayer();
        var before = _friends.Received().Count;
        var reply = _friends.Run(operation(Client, self.ServerId!));
        Assert.Equal((code, text), (reply!.Code, reply.ErrorMsg));
        Assert.Equal(before, _friends.Received().Count);
    }

    [Fact]
    public void Rename_SixtyUnitsThenSameAgain_SentThenRefused86()
    {
        _friends.RegisterPlayer();
        var name = new string('名', 60);
        Assert.Equal(0, _friends.Run(Client.FriendSystemRename(name))!.Code);
        Assert.Equal(name, Client.GetSelfUserInfo()!.Name);
        Assert.Equal(86, _friends.Run(Client.FriendSystemRename(name))!.Code);
        Assert.Equal(name, _friends.State()["users"]![0]!["name"]!.GetValue<string>());
    }

    [Fact]
    public void Poll_FriendshipEvents_RefreshListsByTheTypeTable()
    {
        var (notify, self) = _friends.RegisterPlayer();
        var other = _friends.RegisterOther("c2", "朋友");
        Assert.Equal(0, _friends.OtherMakesFriend(other, self.ServerId!));

        // Type 0 addressed to the player: the request list is fetched again.
        NextPass(Polls());
        _friends.Engine.StepUntilCrossThread(() => Client.GetFriendRequestList().Count == 1);
        Assert.Contains("actions 0", notify.Calls);
        Assert.Equal("朋友", notify.Names[other]);
        Assert.Equal("玩家", notify.Names[self.ServerId!]);

        // Accepting restarts the poll at once; the type-1 action drops the request and fetches the friends.
        var polls = Polls();
        Assert.Equal(0, _friends.Run(Client.HandleFriendRequest(other, true))!.Code);
        _friends.Engine.StepUntilCrossThread(() => Client.GetFriendList().Count == 1 && Polls() > polls);
        Assert.Empty(Client.GetFriendRequestList());

        Assert.Equal(0, _friends.OtherInteracts(other, self.ServerId!, 7, "送花"));
        _friends.Engine.Step(s_interval);
        _friends.Engine.StepUntilCrossThread(() => Client.GetFriendActions().Actions.Count == 3);
        var (actions, names) = Client.GetFriendActions();
        Assert.Equal([0L, 1L, 7L], actions.Select(a => a.ActionType));
        Assert.Equal("送花", actions[^1].ActionData);
        Assert.Equal("朋友", names[other]);
        var stored = Client.SavedData!.FriendData["c1"];
        Assert.Equal(3, stored.Actions.Count);
        Assert.True(stored.Last > 0);
    }

    [Fact]
    public void HandleFriendRequest_Codes56And64_RestartThePoll_57FromMakeDoesNot()
    {
        var (_, self) = _friends.RegisterPlayer();
        var other = _friends.RegisterOther("c2", "朋友");
        var polls = Polls();
        Assert.Equal(TavikMailRuntime.FriendRequestNotExist, _friends.Run(Client.HandleFriendRequest(other, true))!.Code);
        _friends.Engine.StepUntilCrossThread(() => Polls() > polls);

        Assert.Equal(0, _friends.Run(Client.MakeFriendRequest(other))!.Code);
        _friends.Engine.StepUntilCrossThread(() => Polls() > polls + 1);
        polls = Polls();
        Assert.Equal(TavikMailRuntime.AlreadyApplied, _friends.Run(Client.MakeFriendRequest(other))!.Code);
        _friends.Engine.Step(30);
        Assert.Equal(polls, Polls());

        Assert.Equal(0, _friends.OtherHandles(other, self.ServerId!, true));
        polls = Polls();
        Assert.Equal(TavikMailRuntime.UserAlreadyFriend, _friends.Run(Client.HandleFriendRequest(other, true))!.Code);
        _friends.Engine.StepUntilCrossThread(() => Polls() > polls);
    }

    [Fact]
    public void Poll_PausedTime_StopsTheNextPass()
    {
        _friends.RegisterPlayer();
        var polls = Polls();
        GameTime.TimeScale = 0;
        _friends.Engine.Step(s_interval * 4);
        _friends.Engine.Step(10);
        Assert.Equal(polls, Polls());
        GameTime.TimeScale = 1;
        NextPass(polls);
        Assert.Equal(polls + 1, Polls());
    }

    [Fact]
    public void Poll_Http500ThenNonJson_KeepsPolling()
    {
        _friends.RegisterPlayer();
        _friends.Engine.Expect("LoopFriendSystem: the interaction reply is not JSON");
        _friends.Faults.Set("/friend/queryinteract", Fault.Status(500, times: 1));
        NextPass(Polls());
        _friends.Faults.Set("/friend/queryinteract", Fault.Of(FaultKind.NonJson, times: 1));
        NextPass(Polls());
        var polls = Polls();
        NextPass(polls);
        Assert.Equal(polls + 1, Polls());
    }

    [Fact]
    public void Poll_ClientDestroyedAndAnotherMadeInTheSameRun_OnlyTheNewOnePolls()
    {
        var (_, self) = _friends.RegisterPlayer();
        var first = Client;
        // Destroyed with its poll's delay pending; the new client reads the identity back from the stored file.
        EngineObject.Destroy(first.SceneObject);
        var second = new SceneObject("TavikMailRuntime").AddComponent<TavikMailRuntime>();
        second.Settings = first.Settings;
        second.serverURL = first.serverURL;
        second.FriendServerUrl = first.FriendServerUrl;
        var polls = Polls();
        var notify = new FriendHarness.Recorder();
        _friends.Run(second.InitFriendSystem("c1", self.ServerId!, notify));
        Assert.Equal("success " + self.ServerId, notify.Calls[0]);
        _friends.Engine.StepUntilCrossThread(() => Polls() > polls);

        var other = _friends.RegisterOther("c2", "朋友");
        _friends.OtherMakesFriend(other, self.ServerId!);
        NextPass(polls + 1);
        NextPass(polls + 2);
        Assert.Equal(polls + 3, Polls());
        Assert.Equal(0, Assert.Single(second.SavedData!.FriendData["c1"].Actions).ActionType);
        Assert.Empty(first.SavedData!.FriendData["c1"].Actions);
    }

    [Fact]
    public void QueryInteract_CancelledWhileInFlight_DropsTheReplyUnread()
    {
        var (notify, self) = _friends.RegisterPlayer();
        var other = _friends.RegisterOther("c2", "朋友");
        _friends.OtherMakesFriend(other, self.ServerId!);
        // Held at the server, so the cancel surely comes while the request is under way: a loopback answer can
        // otherwise be there before the call returns, and is then a reply like any other.
        _friends.Faults.Set("/friend/queryinteract", Fault.Delayed(TimeSpan.FromMilliseconds(500), times: 1));
        var task = Client.QueryInteract(CancelledSoon(out var source));
        source.Cancel();
        var reply = _friends.Run(task);
        Assert.Equal((6L, "主动取消查询交互"), (reply.Code, reply.ErrorMsg));
        Assert.DoesNotContain(notify.Calls, c => c.StartsWith("actions", StringComparison.Ordinal));
        Assert.Empty(Client.SavedData!.FriendData["c1"].Actions);
    }

    private static CancellationToken CancelledSoon(out CancellationTokenSource source)
    {
        source = new CancellationTokenSource();
        return source.Token;
    }

    [Fact]
    public void QueryFriendList_WrongReplySign_Answers10AndKeepsTheList()
    {
        _friends.RegisterPlayer();
        _friends.Engine.Expect("QueryFriendList签名验证失败");
        Client.Settings.FriendListKey = "not-the-server's";
        var reply = _friends.Run(Client.QueryFriendList());
        Assert.Equal(TavikMailRuntime.SignatureFailed, reply.Code);
        Assert.Empty(Client.GetFriendList());
    }

    [Fact]
    public void QueryRandomUser_CountZero_AsksForOne()
    {
        _friends.RegisterPlayer();
        _friends.RegisterOther("c2", "甲");
        _friends.RegisterOther("c3", "乙");
        var reply = _friends.Run(Client.QueryRandomUser(0));
        Assert.Equal(0, reply.Code);
        Assert.Single(reply.Recommender!);
    }

    [Fact]
    public void InitFriendSystem_RecordReadBackUnderAnotherClientId_SendsQueryUserAndAddsToThatRecord()
    {
        var (_, self) = _friends.RegisterPlayer();
        // What a restart leaves: the record as read back from the file, without the own user records.
        var store = Client.SavedData!.FriendData;
        var record = store["c1"];
        store.Remove("c1");
        store["c0"] = record;
        record.UserInfos = null;
        var before = _friends.Received().Count(p => p == "/queryuser");
        var notify = new FriendHarness.Recorder();
        _friends.Run(Client.InitFriendSystem("other-client", self.ServerId!, notify));
        Assert.Equal(before + 1, _friends.Received().Count(p => p == "/queryuser"));
        Assert.Equal("success " + self.ServerId, notify.Calls[0]);
        Assert.False(store.ContainsKey("other-client"));
        Assert.Equal("other-client", record.UserInfos![self.ServerId!].ClientId);

        // A second initialisation in the same run takes the cached record and fetches no lists.
        var lists = _friends.Received().Count(p => p == "/queryfriends");
        var again = new FriendHarness.Recorder();
        _friends.Run(Client.InitFriendSystem("other-client", self.ServerId!, again));
        Assert.Equal(["success " + self.ServerId], again.Calls);
        Assert.Equal(lists, _friends.Received().Count(p => p == "/queryfriends"));

        // The poll writes the record initialisation chose, though it is stored under another client id.
        var other = _friends.RegisterOther("c2", "朋友");
        _friends.OtherMakesFriend(other, self.ServerId!);
        _friends.Engine.Step(s_interval);
        _friends.Engine.StepUntilCrossThread(() => record.Actions.Count == 1);
        Assert.True(record.Last > 0);
    }

    [Fact]
    public void InitFriendSystem_UnknownServerId_ReportsTheServerCode()
    {
        var notify = new FriendHarness.Recorder();
        _friends.Run(Client.InitFriendSystem("c1", "99999", notify));
        Assert.Equal(["failed 63 no such user"], notify.Calls);
        Assert.Null(Client.GetSelfUserInfo());
    }

    [Fact]
    public void DeleteFriendAccount_Success_ClearsIdentityAndStores()
    {
        _friends.RegisterPlayer();
        var reply = _friends.Run(Client.DeleteFriendAccount());
        Assert.Equal(0, reply!.Code);
        Assert.Null(Client.GetSelfUserInfo());
        Assert.Empty(Client.SavedData!.FriendData);
        var polls = Polls();
        _friends.Engine.Step(s_interval * 2);
        _friends.Engine.Step(10);
        Assert.Equal(polls, Polls());
    }
}
