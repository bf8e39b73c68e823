using LocalServices;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class WorksTests : IClassFixture<LocalServicesFixture>
{
    private readonly LocalServicesFixture _services;

    public WorksTests(LocalServicesFixture services) => _services = services;

    private static int Polls(FriendHarness h) => h.Received().Count(p => p == "/queryinteractopera");

    [Fact]
    public void UploadAndTakeOff_AfterInit_RefreshOwnWorksAndPollAtOnce()
    {
        using var h = new FriendHarness(_services);
        var (notify, self) = h.RegisterPlayer();
        h.Run(h.Client.InitOperaSystem(self.ServerId!, 5, notify));
        Assert.Contains("opera True", notify.Calls);
        var record = h.Client.GetSelfFilmInfo()!;
        Assert.Same(record, h.Client.SavedData!.OperaData[self.ServerId!]);
        Assert.Equal(5, record.LastReward);

        var polls = Polls(h);
        Assert.Equal(0, h.Run(h.Client.UploadFilm("w1", "作者", "avatar", "", "h", "r"))!.Code);
        Assert.Equal("作者", record.SelfOperas["w1"].Name);
        h.Engine.StepUntilCrossThread(() => Polls(h) > polls);

        polls = Polls(h);
        Assert.Equal(0, h.Run(h.Client.TakeOffFilm("w1"))!.Code);
        Assert.Empty(record.SelfOperas);
        Assert.Equal(["w1"], record.OffList);
        h.Engine.StepUntilCrossThread(() => Polls(h) > polls);
        Assert.Equal(TavikMailRuntime.FilmAlreadyTakenDown, h.Run(h.Client.TakeOffFilm("w1"))!.Code);

        // A lower reward time never lowers the stored one.
        h.Run(h.Client.InitOperaSystem(self.ServerId!, 2, notify));
        Assert.Equal(5, record.LastReward);
    }

    [Fact]
    public void JudgeFilm_GuardsAndSignedReplies_AnswerByTheRules()
    {
        using var h = new FriendHarness(_services);
        var (_, self) = h.RegisterPlayer();
        var other = h.RegisterOther("c2", "作者");
        Assert.Equal(0, h.OtherUploads(other, "w9"));
        var before = h.Received().Count;
        var self62 = h.Run(h.Client.JudgeFilm(self.ServerId!, "w9", 1));
        Assert.Equal((62L, "评论对象为自己"), (self62.Code, self62.ErrorMsg));
        Assert.Equal(before, h.Received().Count);

        var judged = h.Run(h.Client.JudgeFilm(other, "w9", 1));
        Assert.Equal((0L, 10L), (judged.Code, judged.Reward));
        Assert.Equal(TavikMailRuntime.FilmAlreadyReviewed, h.Run(h.Client.JudgeFilm(other, "w9", 2)).Code);

        h.Faults.Set("/friend/judgeopera", Fault.Of(FaultKind.EmptyBody, times: 1));
        var empty = h.Run(h.Client.JudgeFilm(other, "w9", 2));
        Assert.Equal((10L, "返回数据验签失败"), (empty.Code, empty.ErrorMsg));

        var info = h.Run(h.Client.QueryFilmInfo(other, "w9", OperaInfoType.History))!;
        Assert.Equal("h", info.Info);
        Assert.Equal((10L, 1L), (info.JudgeData!.RewardGot, info.JudgeData.JudgeOne));
        var random = h.Run(h.Client.QueryRandomFilm(0))!;
        Assert.Equal("w9", Assert.Single(random.Operas).OperaId);
    }

    [Fact]
    public void WorksPoll_JudgedByAnother_BringsTheActionWithItsSummary()
    {
        using var h = new FriendHarness(_services);
        var (notify, self) = h.RegisterPlayer();
        h.Run(h.Client.InitOperaSystem(self.ServerId!, 0, notify));
        var polls = Polls(h);
        Assert.Equal(0, h.Run(h.Client.UploadFilm("mine", "我", "a", "s", "h", "r"))!.Code);
        h.Engine.StepUntilCrossThread(() => Polls(h) > polls);
        h.Engine.Settle();
        var judge = h.RegisterOther("c2", "评委");
        Assert.Equal(0, h.OtherJudges(judge, self.ServerId!, "mine", 3));
        h.Engine.Step(TimeSpan.FromHours(1));
        var record = h.Client.GetSelfFilmInfo()!;
        h.Engine.StepUntilCrossThread(() => record.Actions.Count == 1);
        Assert.Contains("opera actions 1 0", notify.Calls);
        var action = record.Actions[0];
        Assert.Equal((3L, 1L), (action.ActionType, action.JudgeData!.JudgeThree));
        Assert.True(record.Last > 0);
    }

    public static TheoryData<int, int, int, int, bool> AlignedStarts() => new()
    {
        // mark h:m, start h:m (local), whether the first pass runs at once
        { 10, 20, 10, 50, false },
        { 9, 55, 10, 5, true },
        { 10, 5, 11, 30, true },
    };

    [Theory]
    [MemberData(nameof(AlignedStarts))]
    public void StartOperaLoop_MarkInTheCurrentHour_WaitsUntilAnHourAfterIt(int markHour, int markMinute, int startHour, int startMinute, bool atOnce)
    {
        // The harness's local zone is UTC+8.
        var start = new DateTimeOffset(2026, 12, 27, startHour, startMinute, 0, TimeSpan.FromHours(8));
        using var h = new FriendHarness(_services, start.ToUniversalTime());
        var (notify, self) = h.RegisterPlayer();
        var mark = new DateTimeOffset(2026, 12, 27, markHour, markMinute, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds();
        h.Run(h.Client.InitData());
        h.Client.SavedData!.OperaData[self.ServerId!] = new TavikOperaData { Last = mark };
        h.Run(h.Client.InitOperaSystem(self.ServerId!, 0, notify));
        h.Engine.Step(10);
        if (atOnce)
        {
            h.Engine.StepUntilCrossThread(() => Polls(h) == 1);
            return;
        }
        h.Engine.Step(TimeSpan.FromMinutes(29));
        h.Engine.Step(10);
        Assert.Equal(0, Polls(h));
        h.Engine.Step(TimeSpan.FromMinutes(1));
        h.Engine.StepUntilCrossThread(() => Polls(h) == 1);
    }

    [Fact]
    public void StartOperaLoop_ForcedDuringTheWait_PollsAtOnceAndTheWaitingStartNever()
    {
        var start = new DateTimeOffset(2026, 12, 27, 10, 50, 0, TimeSpan.FromHours(8));
        using var h = new FriendHarness(_services, start.ToUniversalTime());
        var (notify, self) = h.RegisterPlayer();
        h.Run(h.Client.InitData());
        h.Client.SavedData!.OperaData[self.ServerId!] = new TavikOperaData { Last = start.AddMinutes(-30).ToUnixTimeSeconds() };
        h.Run(h.Client.InitOperaSystem(self.ServerId!, 0, notify));
        h.Client.StartOperaLoop(true);
        h.Engine.StepUntilCrossThread(() => Polls(h) == 1);
        h.Engine.Settle();
        h.Engine.Step(TimeSpan.FromMinutes(40));
        h.Engine.Step(10);
        Assert.Equal(1, Polls(h));
    }

    [Fact]
    public void UpdateFilmInfo_UnequalListsAndRepeatedIds_LastWinsAndMissingAreEmpty()
    {
        var record = new TavikOperaData();
        record.UpdateFilmInfo(new QueryOperaInfoResponse { OnIds = ["a", "b", "a"], OnNames = ["n1", "n2", "n3"], UpTimes = [1], OnInfos = null, OffList = null });
        Assert.Equal(2, record.SelfOperas.Count);
        Assert.Equal(("n3", "", 0L), (record.SelfOperas["a"].Name, record.SelfOperas["a"].Info, record.SelfOperas["a"].Time));
        Assert.Empty(record.OffList);
    }

    [Fact]
    public void QueryOtherOperaInfoResponse_JudgeNotJson_LogsAndGivesNull()
    {
        using var h = new FriendHarness(_services);
        h.Engine.Expect("TryGetJudgeData error: ");
        Assert.Null(new QueryOtherOperaInfoResponse { Judge = "{broken" }.JudgeData);
        Assert.Null(new QueryOtherOperaInfoResponse { Judge = "" }.JudgeData);
    }
}
