using Board.Runtime;
using Engine.Scene;
using Engine.Storage;
using LocalServices;
using TestSupport;
using WebView;

namespace Board.Tests;

public class BoardDialogTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    private static readonly DateTime s_past = new(2026, 1, 1, 10, 0, 0);

    private BoardDialog Open(TestEngine engine, params string[] titles)
    {
        var notices = titles.Select((t, i) => BoardService.At(i + 1, t, s_past.AddMinutes(i))).ToArray();
        engine.Await(BoardService.SetAsync(services, notices));
        var dialog = BoardScene.Build(services.Url("/boardRequest"));
        dialog.RequestAndShow();
        // The bound only limits a hang: the first fetch also loads the page reader while other test runs load the machine.
        engine.StepUntilCrossThread(() => BoardScene.Bar(dialog).ChildCount > 0 && dialog.CurrentWebView?.Blocks.Count > 0, TimeSpan.FromSeconds(30));
        return dialog;
    }

    public static TheoryData<string[], string[], string[][]> Groupings => new()
    {
        { ["Events|A", "Events|B", "Maintenance"], ["Events", "公告"], [["A", "B"], ["Maintenance"]] },
        { ["News|A", "Newsletter|B"], ["News", "Newsletter"], [["A"], ["B"]] },
        { ["A|B|C"], ["A"], [["B|C"]] },
        { ["|X", "Y", "G|Z"], ["公告", "G"], [["Y"], ["Z"]] },
    };

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Tabs_Titles_GroupedByTheTextBeforeTheFirstBar(string[] titles, string[] tabs, string[][] items)
    {
        using var engine = new TestEngine();
        var dialog = Open(engine, titles);

        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal(tabs, BoardScene.Labels(BoardScene.Bar(dialog), "Text"));
        for (var i = 0; i < tabs.Length; i++)
        {
            BoardScene.Click(BoardScene.Tab(dialog, tabs[i]));
            engine.Step();
            Assert.Equal(items[i], BoardScene.Labels(BoardScene.Content(dialog), "Label"));
            Assert.Contains("显示 " + (tabs[i] == "公告" ? "" : tabs[i]), engine.Logs.AllMessages);
        }
        Assert.DoesNotContain(dialog.TitlesDic, g => g.Key.Length == 0);
    }

    [Fact]
    public void ReadMarks_OpeningItems_ClearRedPointsAndSurviveARestart()
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "board-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var engine = new TestEngine(configure: o => o with { DataFolder = dataFolder }))
            {
                // The first tab opens with its first item, which is read at once.
                var dialog = Open(engine, "Events|A", "Events|B", "Welcome");
                var events = BoardScene.Tab(dialog, "Events");
                Assert.True(PersistentSettings.HasKey("1"));
                Assert.False(BoardScene.RedPoint(BoardScene.Item(dialog, "A")));
                Assert.True(BoardScene.RedPoint(BoardScene.Item(dialog, "B")));
                Assert.True(BoardScene.RedPoint(events));

                BoardScene.Click(BoardScene.Item(dialog, "B"));
                engine.StepUntilCrossThread(() => dialog.CurrentWebView?.Url?.EndsWith("/boardPage/2?lan=ChineseSimplified", StringComparison.Ordinal) == true);
                Assert.Equal(1, PersistentSettings.GetInt("2"));
                Assert.False(BoardScene.RedPoint(events));
                Assert.Equal(2, dialog.GetCurrentBoard()!.id);

                // The ungrouped tab keeps its red point as the template has it, though its notice is read.
                var ungrouped = BoardScene.Tab(dialog, "公告");
                BoardScene.Click(ungrouped);
                engine.StepUntilCrossThread(() => PersistentSettings.HasKey("3"));
                Assert.True(BoardScene.RedPoint(ungrouped));
            }

            using (var engine = new TestEngine(configure: o => o with { DataFolder = dataFolder }))
            {
                var dialog = BoardScene.Build(services.Url("/boardRequest"));
                dialog.RequestAndShow();
                // The tabs and the first tab's items are filled in different frames.
                engine.StepUntilCrossThread(() => BoardScene.Bar(dialog).ChildCount > 0 && BoardScene.Labels(BoardScene.Content(dialog), "Label").Contains("B"));
                Assert.False(BoardScene.RedPoint(BoardScene.Tab(dialog, "Events")));
                Assert.False(BoardScene.RedPoint(BoardScene.Item(dialog, "B")));
            }
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void RedPoint_NoticeNoLongerListed_NoLongerCounts()
    {
        using var engine = new TestEngine();
        var dialog = Open(engine, "Events|A", "Events|B");
        Assert.True(BoardScene.RedPoint(BoardScene.Tab(dialog, "Events")));

        // B leaves the service unread; the tab's only listed notice is read.
        engine.Await(BoardService.SetAsync(services, BoardService.At(1, "Events|A", s_past)));
        dialog.SceneObject.SetActive(false);
        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => BoardScene.Content(dialog).ChildCount == 1 && dialog.CurrentWebView?.Blocks.Count > 0);

        Assert.Equal([1, 2], dialog.TitlesDic["Events"]);
        Assert.False(BoardScene.RedPoint(BoardScene.Tab(dialog, "Events")));
    }

    [Fact]
    public void Page_Opened_ShowsReadableContentAndLogsItsMessages()
    {
        using var engine = new TestEngine();
        engine.Expect("without a scheme");
        var dialog = Open(engine, "Events|Spring");
        var view = dialog.CurrentWebView!;

        Assert.Contains("显示网页 " + services.Url("/boardPage/1?lan=ChineseSimplified"), engine.Logs.AllMessages);
        Assert.Equal("Spring", view.PageTitle);
        Assert.Contains(view.Blocks, b => b.Kind == WebPageBlockKind.Heading && b.Text == "Spring");
        Assert.DoesNotContain(view.Blocks, b => b.Text.Contains("window.notice", StringComparison.Ordinal));
        var close = Assert.Single(view.Blocks, b => b.Kind == WebPageBlockKind.Link);
        Assert.Equal("board://close?id=1", close.Href);
        Assert.NotNull(view.Panel);
        var texts = view.Panel.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Content).ToList();
        Assert.Contains("Spring", texts);
        // The page's close link, alone in its paragraph, is drawn once: as the link.
        Assert.Single(texts, t => t == "关闭");

        view.FollowLink(close.Href!);
        view.RaiseMessage("board://notice/open?name=a%20b&x=1\u0007\n2");
        view.RaiseMessage("no scheme here");

        var lines = engine.Logs.AllMessages.ToList();
        var at = lines.IndexOf("board://close?id=1");
        Assert.Equal(["board://close?id=1", "close", "board", "id-1"], lines.Skip(at).Take(4));
        at = lines.IndexOf("board://notice/open?name=a%20b&x=12");
        Assert.Equal(["notice/open", "board", "name-a b", "x-12"], lines.Skip(at + 1).Take(4));
        Assert.DoesNotContain(lines, l => l.Any(char.IsControl));
    }

    [Theory]
    [InlineData("http://example.com/notice")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("boardPage/1")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("")]
    public void Page_RefusedAddress_ErrorAndEmptyView(string urlLink)
    {
        using var engine = new TestEngine();
        engine.Expect("is not loaded");
        engine.Await(BoardService.SetAsync(services, new BoardService.Notice(1, "A", "2026-01-01 10:00:00", urlLink: urlLink)));
        var dialog = BoardScene.Build(services.Url("/boardRequest"));
        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => engine.Logs.AllMessages.Any(m => m.Contains("is not loaded", StringComparison.Ordinal)));

        var view = dialog.CurrentWebView!;
        Assert.Null(view.Url);
        Assert.Null(view.Panel);
        Assert.Empty(view.Blocks);
    }

    [Fact]
    public void Page_DetailMissing_ErrorAndEmptyView()
    {
        using var engine = new TestEngine();
        engine.Expect("gave no detail of the notice 2");
        var dialog = Open(engine, "A", "B");

        engine.Await(BoardService.SetAsync(services, BoardService.At(1, "A", s_past)));
        BoardScene.Click(BoardScene.Item(dialog, "B"));
        engine.StepUntilCrossThread(() => engine.Logs.AllMessages.Any(m => m.Contains("gave no detail", StringComparison.Ordinal)));

        Assert.Null(dialog.CurrentWebView!.Url);
        Assert.Null(dialog.GetCurrentBoard());
    }

    [Fact]
    public void RefreshWebView_OvertakenByANewerOne_GivesUp()
    {
        using var engine = new TestEngine();
        var dialog = Open(engine, "A", "B", "C");
        var titles = dialog.m_BoardSystem.Titles;

        // Neither detail is cached: the second request cancels the first, which must not load into the newer view.
        dialog.RefreshWebView(titles[1], BoardScene.Item(dialog, "B"));
        dialog.RefreshWebView(titles[2], BoardScene.Item(dialog, "C"));
        engine.StepUntilCrossThread(() => dialog.CurrentWebView?.Blocks.Count > 0);
        engine.Step(5);

        Assert.EndsWith("/boardPage/3?lan=ChineseSimplified", dialog.CurrentWebView!.Url);
        Assert.Equal(3, dialog.GetCurrentBoard()!.id);
        Assert.DoesNotContain("显示网页 " + services.Url("/boardPage/2?lan=ChineseSimplified"), engine.Logs.AllMessages);
    }

    [Fact]
    public void CheckNew_TwiceInOneRun_StaysTrueAndHostUrlIsTakenOnce()
    {
        using var engine = new TestEngine();
        engine.Await(BoardService.SetAsync(services, BoardService.At(1, "Soon", s_past.AddYears(20))));
        var dialog = BoardScene.Build(services.Url("/boardRequest"));

        Assert.True(engine.Await(dialog.CheckNew()));
        dialog.HostUrl = "http://127.0.0.1:1/nowhere";
        Assert.True(engine.Await(dialog.CheckNew()));

        // The dialog stayed closed: no notice was opened or marked read.
        Assert.Null(dialog.CurrentWebView);
        Assert.False(PersistentSettings.HasKey("1"));
    }

    [Fact]
    public void RefreshWebView_DetailRequestCancelledByARefresh_GivesUpQuietly()
    {
        using var engine = new TestEngine();
        var dialog = Open(engine, "A", "B");
        services.Faults.Set("/boardRequest", Fault.Delayed(TimeSpan.FromMilliseconds(300), 1));

        BoardScene.Click(BoardScene.Item(dialog, "B"));
        engine.Step();
        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => dialog.CurrentWebView?.Blocks.Count > 0 && dialog.m_BoardSystem.Details[1] is not null, TimeSpan.FromSeconds(30));
        engine.Step(5);

        // The refresh rebuilt the items and reopened the first; the overtaken request logged nothing (no error line).
        Assert.Equal(1, dialog.GetCurrentBoard()!.id);
        services.Faults.ClearAll();
    }

    [Fact]
    public void RequestAndShow_ServiceFails_LogsAndKeepsTheTabs()
    {
        using var engine = new TestEngine();
        engine.Expect("The notice board cannot be refreshed");
        var dialog = Open(engine, "Events|A", "News|B");
        services.Faults.Set("/boardRequest", Fault.Status(500, 1));

        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => engine.Logs.AllMessages.Any(m => m.Contains("cannot be refreshed", StringComparison.Ordinal)));

        Assert.Equal(["Events", "News"], BoardScene.Labels(BoardScene.Bar(dialog), "Text"));
        Assert.DoesNotContain(BoardDialog.LoadFailedText, BoardScene.ShownTexts(dialog));
        Assert.ThrowsAny<BoardException>(() =>
        {
            services.Faults.Set("/boardRequest", Fault.Status(500, 1));
            engine.Await(dialog.CheckNew());
        });
        services.Faults.ClearAll();
    }

    [Fact]
    public void RequestAndShow_ServicesDown_SaysSoInTheDialogUntilARefreshSucceeds()
    {
        using var engine = new TestEngine();
        engine.Expect("The notice board cannot be refreshed");
        engine.Await(BoardService.SetAsync(services, BoardService.At(1, "Events|A", s_past)));
        services.Faults.Set("/boardRequest", Fault.Of(FaultKind.DropConnection, 1));
        var dialog = BoardScene.Build(services.Url("/boardRequest"));

        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => engine.Logs.AllMessages.Any(m => m.StartsWith("The notice board cannot be refreshed: ", StringComparison.Ordinal)));

        Assert.Equal([BoardDialog.LoadFailedText], BoardScene.ShownTexts(dialog));

        dialog.SceneObject.SetActive(false);
        dialog.RequestAndShow();
        engine.StepUntilCrossThread(() => dialog.CurrentWebView?.Blocks.Count > 0);
        Assert.DoesNotContain(BoardDialog.LoadFailedText, BoardScene.ShownTexts(dialog));
        Assert.Equal(["Events"], BoardScene.Labels(BoardScene.Bar(dialog), "Text"));
    }

    [Fact]
    public void Failures_OtherThanTheService_AreLoggedToo()
    {
        using var engine = new TestEngine();
        engine.Expect("The notice board cannot be refreshed");
        engine.Expect("The notice 2 cannot be fetched");
        var dialog = Open(engine, "A", "B");

        // A channel the client refuses fails both the refresh nobody awaits and the fetch of an uncached notice.
        dialog.Channel = null!;
        dialog.RequestAndShow();
        BoardScene.Click(BoardScene.Item(dialog, "B"));
        engine.StepUntil(() => engine.Logs.AllMessages.Count(m => m.Contains("(Parameter 'channel')", StringComparison.Ordinal)) == 2, maxFrames: 10);

        Assert.Contains(engine.Logs.AllMessages, m => m.StartsWith("The notice board cannot be refreshed: ", StringComparison.Ordinal));
        Assert.Contains(engine.Logs.AllMessages, m => m.StartsWith("The notice 2 cannot be fetched: ", StringComparison.Ordinal));
        Assert.Equal(["A", "B"], BoardScene.Labels(BoardScene.Content(dialog), "Label"));
    }

    [Fact]
    public void Disable_ClosesTheViewAndForgetsTheNotice()
    {
        using var engine = new TestEngine();
        var dialog = Open(engine, "A");
        var view = dialog.CurrentWebView!;
        Assert.NotNull(dialog.GetCurrentBoard());

        dialog.SceneObject.SetActive(false);
        engine.Step();

        Assert.False(view.IsAlive);
        Assert.Null(dialog.CurrentWebView);
        Assert.Null(dialog.GetCurrentBoard());
        Assert.False(EngineObject.Alive(view.Panel));
    }
}
