using System.Text;
using Engine.Scene;
using TestSupport;
using WebView;

namespace Board.Tests;

public class WebViewTests
{
    private static readonly Uri s_page = new("https://example.com/notices/1");

    public static TheoryData<string, string[]> Pages => new()
    {
        { "<h2>News</h2><p>Hello <b>there</b>\n  friend</p>", ["Heading2:News", "Paragraph:Hello there friend"] },
        { "<script>alert('x')</script><style>p{}</style><p>Shown<script>hidden()</script></p>", ["Paragraph:Shown"] },
        { "<ul><li>One</li><li><p>Two</p></li></ul>", ["ListItem:One", "ListItem:Two"] },
        { "<p>See <a href=\"/more?x=1\">more</a></p><a href=\"board://close?id=3\">Close</a><a>no link</a>",
            ["Paragraph:See more", "Link:more=https://example.com/more?x=1", "Link:Close=board://close?id=3"] },
        { "<p><a href=\"board://close?id=3\">Close</a></p><li> <a href=\"/a\">A</a> <a href=\"/b\">B</a> </li><p><a>Plain</a></p>",
            ["Link:Close=board://close?id=3", "Link:A=https://example.com/a", "Link:B=https://example.com/b", "Paragraph:Plain"] },
        { "<div><p>unclosed<p>second", ["Paragraph:unclosed", "Paragraph:second"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Read_Html_GivesReadableBlocksInPageOrder(string html, string[] expected)
    {
        var (_, blocks) = WebPageReader.Read(html, s_page);
        Assert.Equal(expected, blocks.Select(b => b.Kind + (b.Level > 0 ? b.Level.ToString() : "") + ":" + b.Text + (b.Href is null ? "" : "=" + b.Href)));
    }

    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://127.0.0.1:5000/a", true)]
    [InlineData("http://localhost/a", true)]
    [InlineData("http://[::1]/a", true)]
    [InlineData("http://example.com/a", false)]
    [InlineData("http://127.0.0.1.example.com/a", false)]
    [InlineData("ftp://127.0.0.1/a", false)]
    [InlineData("file:///tmp/a.html", false)]
    [InlineData("/tmp/a.html", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData(null, false)]
    public void IsLoadable_Address_OnlyHttpsOrLoopbackHttp(string? url, bool loadable)
    {
        Assert.Equal(loadable, EmbeddedWebView.IsLoadable(url, out _));
    }

    [Fact]
    public void Load_PageOverTheCap_ErrorAndNothingShown()
    {
        using var engine = new TestEngine();
        engine.Expect("The web view cannot load");
        var huge = "<p>" + new string('x', (int)EmbeddedWebView.MaxPageBytes) + "</p>";
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, huge));
        var view = new SceneObject("web", withRectTransform: true).AddComponent<EmbeddedWebView>();

        view.Load(server.BaseUrl + "/big");
        engine.StepUntilCrossThread(() => !view.IsLoading);

        Assert.NotNull(view.LoadError);
        Assert.Null(view.Panel);
        Assert.Empty(view.Blocks);
    }

    [Fact]
    public void FollowLink_WebPage_LoadsItInTheViewAndCachesIt()
    {
        using var engine = new TestEngine();
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Response.Text(200, r.Path == "/a"
            ? "<p>first</p><a href=\"/b\">next</a>"
            : "<h1>second</h1>"));
        var view = new SceneObject("web", withRectTransform: true).AddComponent<EmbeddedWebView>();
        var loads = new List<(string, bool)>();
        view.OnLoadFinished += (_, url, shown) => loads.Add((url, shown));

        view.Load(server.BaseUrl + "/a");
        engine.StepUntilCrossThread(() => loads.Count == 1);
        view.FollowLink(view.Blocks.Single(b => b.Kind == WebPageBlockKind.Link).Href!);
        engine.StepUntilCrossThread(() => loads.Count == 2);
        view.Load(server.BaseUrl + "/a");

        Assert.Equal([(server.BaseUrl + "/a", true), (server.BaseUrl + "/b", true), (server.BaseUrl + "/a", true)], loads);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("first", view.Blocks[0].Text);
        view.CleanCache();
        view.Load(server.BaseUrl + "/a");
        engine.StepUntilCrossThread(() => loads.Count == 4);
        Assert.Equal(3, server.Requests.Count);
    }

    [Fact]
    public void Destroy_WhileLoading_RemovesThePanelAndShowsNothingLater()
    {
        using var engine = new TestEngine();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async _ =>
        {
            await release.Task;
            return LoopbackHttpServer.Response.Text(200, "<p>late</p>");
        });
        var host = new SceneObject("web", withRectTransform: true);
        var view = host.AddComponent<EmbeddedWebView>();

        view.Load(server.BaseUrl + "/slow");
        engine.Step();
        EngineObject.Destroy(view);
        engine.Step();
        release.SetResult();
        engine.Step(10);

        Assert.Empty(host.Transform.Children);
        Assert.Empty(view.Blocks);
    }
}
