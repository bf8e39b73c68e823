using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Microsoft.Extensions.Time.Testing;
using TestSupport;
using Response = TestSupport.LoopbackHttpServer.Response;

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
        // The engine's wall clock is the system one here, as in the player: the time-out runs on real time.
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

    private static readonly byte[] s_payload = Encoding.ASCII.GetBytes("hot code payload, forty bytes long.....");

    [Fact]
    public void SendAsync_StartedOnPoolThread_CompletesWithLoopStopped()
    {
        using var engine = new TestEngine();
        using var server = new LoopbackHttpServer(_ => Response.Text(200, "pool"));
        using var request = WebRequest.Get(server.BaseUrl + "/");
        var mainThread = Environment.CurrentManagedThreadId;

        var run = Task.Run(async () =>
        {
            var result = await request.SendAsync();
            return (result, Environment.CurrentManagedThreadId, SynchronizationContext.Current);
        });

        // The loop is never stepped: nothing may wait for the main thread.
        Assert.True(((IAsyncResult)run).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "The request waited for the main thread.");
        var (result, thread, context) = run.GetAwaiter().GetResult();
        Assert.Equal((WebRequestResult.Success, "pool"), (result, request.Text));
        Assert.NotEqual(mainThread, thread);
        Assert.Null(context);
    }

    [Fact]
    public void SendAsync_AwaitedOnMainThread_ResumesAndReportsProgressThere()
    {
        using var engine = new TestEngine();
        // The answer comes late enough that stepping frames without yielding would run out first.
        using var server = new LoopbackHttpServer(async _ =>
        {
            await Task.Delay(100);
            return Response.Bytes(200, s_payload);
        });
        using var request = WebRequest.Get(server.BaseUrl + "/");
        var mainThread = Environment.CurrentManagedThreadId;
        var progressThreads = new List<int>();
        var progress = new List<float>();
        request.ProgressChanged += value =>
        {
            progressThreads.Add(Environment.CurrentManagedThreadId);
            progress.Add(value);
        };

        async Task<int> Run()
        {
            await request.SendAsync();
            return Environment.CurrentManagedThreadId;
        }

        Assert.Equal(mainThread, engine.Await(Run()));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.NotEmpty(progressThreads);
        Assert.All(progressThreads, t => Assert.Equal(mainThread, t));
        Assert.Equal(1f, progress[^1]);
    }

    [Theory]
    [InlineData("/body", 1000, null, WebRequestResult.Success, null)]
    [InlineData("/body", 1000, "md5", WebRequestResult.Success, null)]
    [InlineData("/body", 39, "md5", WebRequestResult.Success, null)]
    [InlineData("/body", 1000, "0123456789ABCDEF0123456789abcdef", WebRequestResult.DataProcessingError, "MD5 mismatch: expected 0123456789abcdef0123456789abcdef, received ")]
    [InlineData("/body", 38, null, WebRequestResult.DataProcessingError, "The response announces 39 bytes, more than the limit of 38 bytes")]
    [InlineData("/chunked", 38, null, WebRequestResult.DataProcessingError, "The response is longer than the limit of 38 bytes")]
    [InlineData("/short", 1000, null, WebRequestResult.ConnectionError, "The response ended early: 39 of 139 bytes received")]
    [InlineData("/missing", 1000, null, WebRequestResult.ProtocolError, "HTTP/1.1 404")]
    [InlineData("/drop", 1000, null, WebRequestResult.ConnectionError, null)]
    public void DownloadToFileAsync_ReplacesTargetOnlyWhenWholeAndMatching(string route, long maxBytes, string? md5, WebRequestResult expected, string? error)
    {
        using var engine = new TestEngine();
        using var server = PayloadServer();
        var folder = Path.Combine(engine.DataFolder, "downloads");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "Assembly-Script.bytes");
        File.WriteAllText(target, "old");
        var expectedMd5 = md5 == "md5" ? Convert.ToHexString(MD5.HashData(s_payload)) : md5;

        using var request = WebRequest.Get(server.BaseUrl + route);
        var result = engine.Await(request.DownloadToFileAsync(target, maxBytes, expectedMd5));

        Assert.Equal(expected, result);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal(s_payload, File.ReadAllBytes(target));
            Assert.Null(request.Error);
        }
        else
        {
            Assert.Equal("old", File.ReadAllText(target));
            Assert.NotNull(request.Error);
            if (error is not null)
            {
                Assert.StartsWith(error, request.Error);
            }
        }
        Assert.Null(request.Data);
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void DownloadToFileAsync_CancelledMidBody_ThrowsAndLeavesTargetAlone()
    {
        using var engine = new TestEngine();
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => Response.Bytes(200, s_payload) with { AnnouncedLength = 1000, HoldOpen = release.Task });
        var folder = Path.Combine(engine.DataFolder, "saves");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "save.bin");
        File.WriteAllText(target, "old");
        using var cancel = new CancellationTokenSource();
        using var request = WebRequest.Get(server.BaseUrl + "/");

        var task = request.DownloadToFileAsync(target, 1000, cancellationToken: cancel.Token);
        engine.StepUntilCrossThread(() => request.DownloadedBytes > 0);
        cancel.Cancel();
        engine.StepUntilCrossThread(() => task.IsCompleted);
        release.SetResult();

        Assert.True(task.IsCanceled);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void DownloadToFileAsync_PackageFile_CreatesFolderAndCopies()
    {
        using var engine = new TestEngine();
        var source = Path.Combine(engine.PackageDataFolder, "Dll", "a.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, s_payload);
        var target = Path.Combine(engine.DataFolder, "cache", "Dll", "a.bytes");

        using var request = WebRequest.Get("file://" + source);
        var result = engine.Await(request.DownloadToFileAsync(target, s_payload.Length, Convert.ToHexStringLower(MD5.HashData(s_payload))));

        Assert.Equal(WebRequestResult.Success, result);
        Assert.Equal(s_payload, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(-1L, null)]
    [InlineData(10L, "abc")]
    [InlineData(10L, "0123456789abcdef0123456789abcdeg")]
    public void DownloadToFileAsync_BadArguments_AreRefusedBeforeSending(long? maxBytes, string? md5)
    {
        using var engine = new TestEngine();
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        var path = maxBytes is null ? "" : Path.Combine(engine.DataFolder, "x");
        Assert.ThrowsAny<ArgumentException>(() => { _ = request.DownloadToFileAsync(path, maxBytes ?? 10, md5); });
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.False(File.Exists(Path.Combine(engine.DataFolder, "x")));
    }

    [Theory]
    [InlineData("/body", 39, WebRequestResult.Success, null)]
    [InlineData("/body", 38, WebRequestResult.DataProcessingError, "The response announces 39 bytes, more than the limit of 38 bytes")]
    [InlineData("/chunked", 38, WebRequestResult.DataProcessingError, "The response is longer than the limit of 38 bytes")]
    [InlineData("/chunked", 39, WebRequestResult.Success, null)]
    public void SendAsync_MaxResponseBytes_RefusesLongerBodies(string route, long maxBytes, WebRequestResult expected, string? error)
    {
        using var engine = new TestEngine();
        using var server = PayloadServer();
        using var request = WebRequest.Get(server.BaseUrl + route);
        request.MaxResponseBytes = maxBytes;

        Assert.Equal(expected, engine.Await(request.SendAsync()));
        Assert.Equal(error, request.Error);
        Assert.Equal(expected == WebRequestResult.Success ? s_payload : null, request.Data);
    }

    [Theory]
    [InlineData(2147483647L, WebRequestResult.DataProcessingError, "The response announces 2147483647 bytes, more than the limit of")]
    [InlineData(1000000000L, WebRequestResult.ConnectionError, "The response ended early: 39 of 1000000000 bytes received")]
    public void SendAsync_ContentLengthLie_FailsAsResultWithoutAllocatingIt(long announced, WebRequestResult expected, string error)
    {
        using var engine = new TestEngine();
        using var server = new LoopbackHttpServer(_ => Response.Bytes(200, s_payload) with { AnnouncedLength = announced });
        using var request = WebRequest.Get(server.BaseUrl + "/");
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        var task = request.SendAsync();
        engine.StepUntilCrossThread(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(expected, request.Result);
        Assert.StartsWith(error, request.Error);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void SendAsync_StalledBody_EndsAtIdleTimeout()
    {
        var wall = new FakeTimeProvider();
        using var engine = new TestEngine(configure: o => o with { WallClock = wall });
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => Response.Bytes(200, s_payload) with { AnnouncedLength = 1000, HoldOpen = release.Task });
        using var request = WebRequest.Get(server.BaseUrl + "/");
        request.Timeout = TimeSpan.Zero;
        request.IdleTimeout = TimeSpan.FromMinutes(1);

        var task = request.SendAsync();
        engine.StepUntilCrossThread(() => request.DownloadedBytes == s_payload.Length);
        // The idle time-out runs on the engine's wall clock: one step past it, no waiting.
        wall.Advance(request.IdleTimeout);
        var result = engine.Await(task);
        release.SetResult();

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (result, request.Error));
        Assert.Equal(s_payload.Length, request.DownloadedBytes);
        Assert.Null(request.Data);
    }

    [Fact]
    public void SendAsync_ServerNeverAnswers_EndsAtEngineDefaultTimeout()
    {
        var wall = new FakeTimeProvider();
        using var engine = new TestEngine(configure: o => o with { DefaultRequestTimeout = TimeSpan.FromMinutes(1), WallClock = wall });
        var release = new TaskCompletionSource();
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async _ =>
        {
            arrived.TrySetResult();
            await release.Task;
            return Response.Text(200, "late");
        });
        using var request = WebRequest.Get(server.BaseUrl + "/");

        Assert.Equal(TimeSpan.FromMinutes(1), request.Timeout);
        var task = request.SendAsync();
        engine.StepUntilCrossThread(() => arrived.Task.IsCompleted);
        wall.Advance(request.Timeout);
        var result = engine.Await(task);
        release.SetResult();

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (result, request.Error));
    }

    [Fact]
    public void Timeout_WithoutEngineOptions_StartsAtThirtySeconds()
    {
        using var engine = new TestEngine();
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Equal(TimeSpan.FromSeconds(30), request.Timeout);
        Assert.Equal(TimeSpan.Zero, request.IdleTimeout);
    }

    [Fact]
    public void BodylessPost_SendsContentTypeWithEmptyBody()
    {
        using var engine = new TestEngine();
        using var server = new LoopbackHttpServer(_ => Response.Text(200, "ok"));
        using var byHeader = WebRequest.Create(server.BaseUrl + "/header", "POST");
        byHeader.SetRequestHeader("Content-Type", "application/json");
        byHeader.SetRequestHeader("TKAU", "dev-value");
        using var byArgument = WebRequest.Create(server.BaseUrl + "/argument", "POST", contentType: "application/json");
        using var emptyType = WebRequest.Put(server.BaseUrl + "/put", [1, 2, 3], "");

        var tasks = new[] { byHeader.SendAsync(), byArgument.SendAsync(), emptyType.SendAsync() };
        engine.StepUntilCrossThread(() => tasks.All(t => t.IsCompleted));

        Assert.All(tasks, t => Assert.Equal(WebRequestResult.Success, t.GetAwaiter().GetResult()));
        var received = server.Requests.ToDictionary(r => r.Path);
        foreach (var path in new[] { "/header", "/argument" })
        {
            Assert.Equal(("POST", "application/json", "0"), (received[path].Method, received[path].Headers.GetValueOrDefault("Content-Type"), received[path].Headers.GetValueOrDefault("Content-Length")));
            Assert.Empty(received[path].Body);
        }
        Assert.Equal("dev-value", received["/header"].Headers["TKAU"]);
        Assert.Equal("", received["/put"].Headers.GetValueOrDefault("Content-Type"));
        Assert.Equal([1, 2, 3], received["/put"].Body);
    }

    [Fact]
    public void SetRequestHeader_NameNoRequestCanCarry_FailsAsResult()
    {
        using var engine = new TestEngine();
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        request.SetRequestHeader("bad name", "x");
        Assert.Equal(WebRequestResult.ConnectionError, engine.Await(request.SendAsync()));
        Assert.Equal("Cannot send the request: 'bad name' is not a header that a request can carry.", request.Error);
    }

    [Theory]
    [InlineData("https://oss.example/bucket/save.bin?OSSAccessKeyId=k&Signature=s3cr3t", "GET https://oss.example/bucket/save.bin")]
    [InlineData("http://user:pass@127.0.0.1:8080/a/b?x=1#part", "GET http://127.0.0.1:8080/a/b")]
    [InlineData("/data/Dll/a.bytes?v=2", "GET /data/Dll/a.bytes")]
    [InlineData("file:///data/a.txt?v=2", "GET file:///data/a.txt")]
    public void ToString_LeavesOutQueryAndUser(string url, string expected)
    {
        using var request = WebRequest.Get(url);
        Assert.Equal(expected, request.ToString());
    }

    /// <summary>Serves the payload plainly, chunked, cut short after announcing 100 more bytes, as 404 or not at all.</summary>
    private static LoopbackHttpServer PayloadServer() => new(request => request.Path switch
    {
        "/body" => Response.Bytes(200, s_payload),
        "/chunked" => Response.Bytes(200, s_payload) with { Chunked = true },
        "/short" => Response.Bytes(200, s_payload) with { AnnouncedLength = s_payload.Length + 100 },
        "/missing" => Response.Bytes(404, s_payload),
        _ => Response.Dropped(),
    });
}
