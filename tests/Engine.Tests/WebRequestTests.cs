using Engine.Net;
using TestSupport;

namespace Engine.Tests;

public sealed class WebRequestTests
{
    [Fact]
    public void Requests_AgainstLoopbackServer_ReportResultKinds()
    {
        using var engine = new TestEngine();
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async request =>
        {
            switch (request.Path)
            {
                case "/ok":
                    return LoopbackHttpServer.Response.Text(200, "hello " + request.Method + " " + request.BodyText + " " + request.Headers.GetValueOrDefault("X-Probe"));
                case "/missing":
                    return LoopbackHttpServer.Response.Text(404, "no");
                case "/slow":
                    await release.Task;
                    return LoopbackHttpServer.Response.Text(200, "late");
                default:
                    return LoopbackHttpServer.Response.Dropped();
            }
        });

        WebRequest Send(WebRequest request, out Task<WebRequestResult> task)
        {
            task = request.SendAsync();
            return request;
        }

        using var get = Send(WebRequest.Get(server.BaseUrl + "/ok"), out var getTask);
        using var post = WebRequest.Post(server.BaseUrl + "/ok", [new("platform", "Android"), new("user id", "a&b")]);
        post.SetRequestHeader("X-Probe", "p1");
        var postTask = post.SendAsync();
        using var missing = Send(WebRequest.Get(server.BaseUrl + "/missing"), out var missingTask);
        using var dropped = Send(WebRequest.Get(server.BaseUrl + "/drop"), out var droppedTask);
        using var slow = WebRequest.Get(server.BaseUrl + "/slow");
        slow.Timeout = TimeSpan.FromMilliseconds(200);
        var slowTask = slow.SendAsync();
        using var refused = Send(WebRequest.Get("http://127.0.0.1:1/none"), out var refusedTask);

        engine.StepUntilCrossThread(() => getTask.IsCompleted && postTask.IsCompleted && missingTask.IsCompleted
            && droppedTask.IsCompleted && slowTask.IsCompleted && refusedTask.IsCompleted);
        release.SetResult();

        Assert.Equal((WebRequestResult.Success, 200, "hello GET  "), (get.Result, get.ResponseCode, get.Text));
        Assert.Equal("hello POST platform=Android&user+id=a%26b p1", post.Text);
        Assert.Equal((WebRequestResult.ProtocolError, 404), (missing.Result, missing.ResponseCode));
        Assert.Equal(WebRequestResult.ConnectionError, dropped.Result);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal("text/plain; charset=utf-8", get.GetResponseHeader("content-type"));
    }

    [Fact]
    public void FileRequest_ReadsPackageFileOrReportsConnectionError()
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.PackageDataFolder, "a.txt");
        File.WriteAllText(path, "包内文件");
        using var plain = WebRequest.Get(path);
        using var url = WebRequest.Get("file://" + path);
        using var missing = WebRequest.Get(path + ".none");
        var tasks = new[] { plain.SendAsync(), url.SendAsync(), missing.SendAsync() };
        engine.StepUntilCrossThread(() => tasks.All(t => t.IsCompleted));
        Assert.Equal("包内文件", plain.Text);
        Assert.Equal("包内文件", url.Text);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }

    [Fact]
    public void SendAsync_Twice_IsRefused()
    {
        using var engine = new TestEngine();
        using var request = WebRequest.Get(Path.Combine(engine.PackageDataFolder, "none"));
        var first = request.SendAsync();
        engine.StepUntilCrossThread(() => first.IsCompleted);
        var second = request.SendAsync();
        Assert.True(second.IsFaulted);
        Assert.IsType<InvalidOperationException>(second.Exception!.InnerException);
    }
}
