using System.Text;
using System.Text.Json.Nodes;
using Board.Runtime;
using Engine.Platform;
using Engine.Storage;
using LocalServices;
using Microsoft.Extensions.Time.Testing;
using TestSupport;

namespace Board.Tests;

public class BoardSystemTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    private static readonly DateTime s_now = new(2026, 12, 27, 12, 0, 0);

    private readonly FakeTimeProvider _wallClock = new(new DateTimeOffset(s_now, TimeSpan.Zero));

    private TestEngine NewEngine(string? dataFolder = null) => new(configure: o => o with { WallClock = _wallClock });

    private BoardSystem NewClient(TimeSpan? timeout = null) =>
        new("Orvane", services.Url("/boardRequest"), timeout ?? TimeSpan.FromSeconds(10));

    private static void Set(TestEngine engine, LocalServicesFixture services, params BoardService.Notice[] notices) =>
        engine.Await(BoardService.SetAsync(services, notices));

    [Fact]
    public void BoardRequest_Form_ExactFieldsInOrder()
    {
        using var engine = NewEngine();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, """{"boardTitles":[]}"""));
        var client = new BoardSystem("Orvane Game", server.BaseUrl + "/boardRequest", 10);

        engine.Await(client.BoardRequest("cn&x", 7, DeviceLanguage.English));
        engine.Await(client.BoardRequest("cn"));

        Assert.Equal(["POST", "POST"], server.Requests.Select(r => r.Method));
        Assert.Equal("gameType=Orvane+Game&channel=cn%26x&id=7&lan=English", server.Requests[0].BodyText);
        Assert.Equal("gameType=Orvane+Game&channel=cn&id=0&lan=ChineseSimplified", server.Requests[1].BodyText);
        Assert.StartsWith("application/x-www-form-urlencoded", server.Requests[0].Headers["Content-Type"]);
    }

    [Fact]
    public void BoardRequest_DetailReplies_StoredOnlyWithTitlesAndCarriedOver()
    {
        using var engine = NewEngine();
        Set(engine, services,
            BoardService.At(1, "Events|A", s_now.AddDays(-2)) with { customData = "gift" },
            BoardService.At(2, "Events|B", s_now.AddDays(-1)),
            BoardService.At(3, "Maintenance", s_now.AddDays(-1)));
        var client = NewClient();
        var calls = 0;

        engine.Await(client.BoardRequest("", callback: () => calls++));
        Assert.Equal(["Events|A", "Events|B", "Maintenance"], client.Titles.Select(t => t.title));
        Assert.Equal([1, 2, 3], client.Details.Keys);
        Assert.All(client.Details.Values, Assert.Null);

        engine.Await(client.BoardRequest("", 1, callback: () => calls++));
        var detail = client.Details[1];
        Assert.NotNull(detail);
        Assert.Equal((1, "gift"), (detail.id, detail.customData));
        Assert.Equal(services.Url("/boardPage/1?lan=ChineseSimplified"), detail.urlLink);

        // A later title reply without a detail keeps the cached one for an id still listed.
        engine.Await(client.BoardRequest("", callback: () => calls++));
        Assert.Same(detail, client.Details[1]);

        // A detail of an id no longer listed is dropped with it; an unknown id brings no detail.
        Set(engine, services, BoardService.At(2, "Events|B", s_now.AddDays(-1)));
        engine.Await(client.BoardRequest("", 1, callback: () => calls++));
        Assert.Equal([2], client.Details.Keys);
        Assert.Null(client.Details[2]);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void BoardRequest_EmptyTitleArray_LeavesTitlesAndDetails()
    {
        using var engine = NewEngine();
        Set(engine, services, BoardService.At(5, "News|A", s_now.AddDays(-1)));
        var client = NewClient();
        engine.Await(client.BoardRequest("", 5));
        var before = client.Details[5];
        Assert.NotNull(before);

        Set(engine, services);
        var called = false;
        engine.Await(client.BoardRequest("", 5, callback: () => called = true));

        Assert.True(called);
        Assert.Equal([5], client.Titles.Select(t => t.id));
        Assert.Same(before, client.Details[5]);
    }

    [Fact]
    public void BoardRequest_MembersTheRecordsDoNotName_IgnoredWithNamesMatchedExactly()
    {
        using var engine = NewEngine();
        // "ID" and "TimerStart" differ from the records' names only in case: they are other members, not those.
        var extra = new JsonObject { ["code"] = 0, ["msg"] = "ok", ["ID"] = 7, ["TimerStart"] = "soon", ["list"] = new JsonArray(1, 2) };
        engine.Await(BoardService.SetAsync(services, extra, BoardService.At(1, "A", s_now), BoardService.At(2, "B", s_now) with { customData = "gift" }));
        var client = NewClient();

        engine.Await(client.BoardRequest("", 2));

        Assert.Equal([(1, "A"), (2, "B")], client.Titles.Select(t => (t.id, t.title!)));
        Assert.Equal((2, "gift"), (client.Details[2]!.id, client.Details[2]!.customData));
    }

    [Theory]
    [InlineData("2026-12-28 09:30:00")]
    [InlineData("2026-12-28T09:30:00")]
    [InlineData("2026-12-28T09:30:00.750")]
    [InlineData("2026-12-28T01:30:00Z")]
    [InlineData("2026-12-28T01:30:00.5Z")]
    [InlineData("2026-12-28T09:30:00+08:00")]
    [InlineData("2026-12-27T20:30:00-05:00")]
    public void BoardRequest_StartInIsoForm_ReadAsALocalTimeOfWholeSeconds(string timerStart)
    {
        // The wall clock's zone is 8 hours ahead: 2026-12-27 20:00 there.
        _wallClock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));
        using var engine = NewEngine();
        Set(engine, services, new BoardService.Notice(1, "Soon", timerStart));
        var first = NewClient();

        Refresh(engine, first);

        Assert.True(first.HasNewBoard);
        Assert.Equal("2026-12-28 09:30:00", PersistentSettings.GetString(BoardSystem.LastRequestTimeKey));
        // The stored whole second is not earlier than the start it came from: the notice is not new again.
        var second = NewClient();
        Refresh(engine, second);
        Assert.False(second.HasNewBoard);
    }

    public static TheoryData<string, BoardService.Notice[]?, Fault?, BoardFailure> BadReplies => new()
    {
        { "duplicate id", [BoardService.At(1, "A", s_now), BoardService.At(1, "B", s_now)], null, BoardFailure.InvalidReply },
        { "unparseable time", [BoardService.At(1, "A", s_now), new(2, "B", "2026/12/27 10:00")], null, BoardFailure.InvalidReply },
        { "absent time", [new(2, "B", null)], null, BoardFailure.InvalidReply },
        { "non-JSON", null, Fault.Of(FaultKind.NonJson, 1), BoardFailure.InvalidReply },
        { "null body", null, Fault.Of(FaultKind.NullBody, 1), BoardFailure.InvalidReply },
        { "empty body", null, Fault.Of(FaultKind.EmptyBody, 1), BoardFailure.InvalidReply },
        { "error status", null, Fault.Status(503, 1), BoardFailure.HttpStatus },
        { "dropped connection", null, Fault.Of(FaultKind.DropConnection, 1), BoardFailure.Transport },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void BoardRequest_BadReply_FailsAndKeepsEverything(string name, BoardService.Notice[]? notices, Fault? fault, BoardFailure failure)
    {
        using var engine = NewEngine();
        Set(engine, services, BoardService.At(9, "Kept", s_now.AddDays(1)));
        var client = NewClient();
        engine.Await(client.BoardRequest("", 9));
        var detail = client.Details[9];
        if (notices is not null)
        {
            Set(engine, services, notices);
        }
        if (fault is not null)
        {
            services.Faults.Set("/boardRequest", fault);
        }
        var called = false;

        var error = Assert.Throws<BoardException>(() => engine.Await(client.BoardRequest("", callback: () => called = true)));

        Assert.Equal(failure, error.Failure);
        Assert.False(called, name);
        Assert.Equal([9], client.Titles.Select(t => t.id));
        Assert.Same(detail, client.Details[9]);
        services.Faults.ClearAll();
    }

    [Fact]
    public void BoardRequest_TwoInARow_FirstEndsQuietlyWithoutCallback()
    {
        using var engine = NewEngine();
        Set(engine, services, BoardService.At(1, "A", s_now));
        services.Faults.Set("/boardRequest", Fault.Delayed(TimeSpan.FromMilliseconds(300), 1));
        var client = NewClient();
        var calls = new List<string>();

        var first = client.BoardRequest("", callback: () => calls.Add("first"));
        var second = client.BoardRequest("", callback: () => calls.Add("second"));
        engine.Await(second);
        engine.Await(first);

        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(["second"], calls);
        Assert.Equal([1], client.Titles.Select(t => t.id));
        services.Faults.ClearAll();
    }

    [Fact]
    public void BoardRequest_AnswerThereAtOnce_StillEndsAfterTheCallReturns()
    {
        using var engine = NewEngine();
        // Reading a missing file fails before the send returns, as a fast loopback reply can arrive.
        var client = new BoardSystem("Orvane", "file://" + Path.Combine(engine.DataFolder, "missing", "boardRequest"), TimeSpan.FromSeconds(10));
        var called = false;

        var request = client.BoardRequest("", callback: () => called = true);

        Assert.False(request.IsCompleted);
        var error = Assert.Throws<BoardException>(() => engine.Await(request));
        Assert.Equal(BoardFailure.Transport, error.Failure);
        Assert.False(called);
    }

    [Fact]
    public void BoardRequest_TimeOut_FailsButCancellationDoesNot()
    {
        using var engine = NewEngine();
        Set(engine, services, BoardService.At(1, "A", s_now));
        services.Faults.Set("/boardRequest", Fault.Delayed(TimeSpan.FromSeconds(3)));
        var client = NewClient(TimeSpan.FromMilliseconds(200));

        // The time-out runs on the engine's wall clock: stepped past it while the request hangs.
        var timedOut = client.BoardRequest("");
        engine.StepUntilCrossThread(() =>
        {
            _wallClock.Advance(TimeSpan.FromMilliseconds(200));
            return timedOut.IsCompleted;
        });
        var error = Assert.Throws<BoardException>(() => engine.Await(timedOut));
        Assert.Equal(BoardFailure.Transport, error.Failure);
        Assert.Contains("Request timeout", error.Message);

        var called = false;
        var cancelled = client.BoardRequest("", callback: () => called = true);
        client.CancelWebRequest();
        engine.Await(cancelled);
        Assert.False(called);
        Assert.Empty(client.Titles);
        services.Faults.ClearAll();
    }

    [Fact]
    public void NewNoticeRule_TwoClientsSharingTheStore_FlagsOnlyLaterStarts()
    {
        using var engine = NewEngine();
        Set(engine, services, BoardService.At(1, "Old", s_now.AddDays(-3)), BoardService.At(2, "Old too", s_now.AddHours(-1)));

        // First refresh ever, everything started before: nothing new, the stored time is the refresh's moment.
        var first = NewClient();
        Refresh(engine, first);
        Assert.False(first.HasNewBoard);
        Assert.Equal("2026-12-27 12:00:00", PersistentSettings.GetString(BoardSystem.LastRequestTimeKey));

        // A notice starting tomorrow is new and becomes the stored time.
        _wallClock.Advance(TimeSpan.FromHours(1));
        Set(engine, services, BoardService.At(1, "Old", s_now.AddDays(-3)), BoardService.At(3, "Tomorrow", s_now.AddDays(1)));
        var second = NewClient();
        Refresh(engine, second);
        Assert.True(second.HasNewBoard);
        Assert.Contains("检测到有新公告 Tomorrow 2026-12-28 12:00:00", engine.Logs.AllMessages);
        Assert.Equal("2026-12-28 12:00:00", PersistentSettings.GetString(BoardSystem.LastRequestTimeKey));

        // The next client sees it as known; only a later start is new again, and the flag then stays.
        var third = NewClient();
        Refresh(engine, third);
        Assert.False(third.HasNewBoard);
        Set(engine, services, BoardService.At(3, "Tomorrow", s_now.AddDays(1)), BoardService.At(4, "Later", s_now.AddDays(2)));
        Refresh(engine, third);
        Assert.True(third.HasNewBoard);
        Set(engine, services, BoardService.At(3, "Tomorrow", s_now.AddDays(1)));
        Refresh(engine, third);
        Assert.True(third.HasNewBoard);
        Assert.Equal("2026-12-29 12:00:00", PersistentSettings.GetString(BoardSystem.LastRequestTimeKey));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("2026-13-01 00:00:00")]
    [InlineData("27/12/2026 10:00:00")]
    public void ResetLastRequestTime_CorruptStoredTime_WarnsAndCountsAsAbsent(string stored)
    {
        using var engine = NewEngine();
        engine.Expect("cannot be read; it counts as absent");
        PersistentSettings.SetString(BoardSystem.LastRequestTimeKey, stored);
        _wallClock.Advance(TimeSpan.FromMinutes(5));
        var client = NewClient();

        client.ResetLastRequestTime();

        Assert.Equal(s_now.AddMinutes(5), client.LastRequestTime);
        Assert.Contains("上次请求时间: " + stored, engine.Logs.AllMessages);
        client.UpdateLastRequestTime();
        Assert.Equal("2026-12-27 12:05:00", PersistentSettings.GetString(BoardSystem.LastRequestTimeKey));
    }

    private static void Refresh(TestEngine engine, BoardSystem client)
    {
        client.ResetLastRequestTime();
        engine.Await(client.BoardRequest(""));
        client.UpdateLastRequestTime();
    }
}
