/*
 * Drives the backend client against the local service server and pins how each failure is
 * classified: by the code the caller gets, by a log line and its level, or by an exception that
 * escapes. xUnit builds the class anew for each test, so each has its own engine, clock and keys,
 * while the services are shared and the harness clears their faults at both ends. A test sets its
 * fault or settings first, then starts the request, then steps the engine's loop until the task
 * ends. Some tests bypass the client and send a hand-made request to look at the server or the
 * reply handler alone.
 */
using Engine.Logging;
using LocalServices;
using Newtonsoft.Json;
using System.Text.Json.Nodes;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class ClassificationTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly BackendHarness _backend;

    public ClassificationTests(LocalServicesFixture services)
    {
        _backend = new BackendHarness(services);
        // The harness has already sent a seed without users, so the changed seed must be sent
        // again before u1 exists on the server.
        _backend.Seed["users"] = new JsonObject { ["u1"] = new JsonObject { ["name"] = "名字", ["data"] = "{\"level\":3}" } };
        _backend.Apply();
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The failing rows fall into three groups: a failed request gives 6 with an info line, an
    /// empty or null body gives 6 silently, and a signature mismatch gives 10 with a warning. The
    /// first column is a label that the test's switch turns into a setup, and "none" has no case
    /// there, so it runs undisturbed.
    /// </summary>
    public static TheoryData<string, long, string?, string?> Faults => new()
    {
        // fault, code, expected log line (start), its level
        { "none", 0, null, null },
        { "status 500", 6, "http POST -- ", "info" },
        { "status 404", 6, "http POST -- ", "info" },
        { "time-out", 6, "http POST -- ", "info" },
        { "empty body", 6, null, null },
        { "null body", 6, null, null },
        { "truncated body", 6, "http POST -- ", "info" },
        { "dropped connection", 6, "http POST -- ", "info" },
        { "reply above the size limit", 6, "http POST -- ", "info" },
        { "dead port", 6, "http POST -- ", "info" },
        { "lower-case signature", 10, "QueryUserInfoWithSign签名验证失败", "warning" },
        { "wrong signature", 10, "QueryUserInfoWithSign签名验证失败", "warning" },
        { "wrong access header", 6, "http POST -- ", "info" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void QueryUserInfo_Fault_EndsInItsCodeAndLogLine(string fault, long code, string? line, string? level)
    {
        var path = _backend.Path("/queryUserWithSign");
        var client = _backend.Client;
        switch (fault)
        {
            case "status 500":
                _backend.Services.Faults.Set(path, Fault.Status(500));
                break;
            case "status 404":
                _backend.Services.Faults.Set(path, Fault.Status(404));
                break;
            case "time-out":
                // The reply is held back for 3 s against a limit of 200 ms, so the request is
                // still hanging when the clock passes the limit.
                client.Settings.RequestTimeout = TimeSpan.FromMilliseconds(200);
                _backend.Services.Faults.Set(path, Fault.Delayed(TimeSpan.FromSeconds(3)));
                break;
            case "empty body":
                _backend.Services.Faults.Set(path, Fault.Of(FaultKind.EmptyBody));
                break;
            case "null body":
                _backend.Services.Faults.Set(path, Fault.Of(FaultKind.NullBody));
                break;
            case "truncated body":
                _backend.Services.Faults.Set(path, Fault.Of(FaultKind.TruncatedBody));
                break;
            case "dropped connection":
                _backend.Services.Faults.Set(path, Fault.Of(FaultKind.DropConnection));
                break;
            case "reply above the size limit":
                // The user's name takes at least 6 bytes and the data 11, so a reply holding both
                // is over 16 bytes.
                client.Settings.MaxResponseBytes = 16;
                break;
            case "dead port":
                // Relies on nothing listening on this loopback port.
                client.serverURL = "http://127.0.0.1:9" + BackendHarness.Prefix;
                break;
            case "lower-case signature":
                // The server now signs this path in lower case, and the client's comparison is
                // case-sensitive, so a signature that differs only in case ends in 10.
                _backend.Seed["lowerCaseSignPaths"] = new JsonArray(path);
                _backend.Apply();
                break;
            case "wrong signature":
                // Only the client's key changes. The server still signs with the seeded one, so
                // the two signatures differ.
                client.Settings.UserDataReplyKey = "another key";
                break;
            case "wrong access header":
                client.Settings.TKAU = "someone else";
                break;
        }
        // A warning is announced to the engine before the query can log it, while info lines are
        // only looked up in the log afterwards.
        if (level == "warning")
        {
            _backend.Engine.Expect(line!);
        }

        var query = client.QueryUserInfoWithSign("u1");
        if (fault == "time-out")
        {
            // The time-out runs on the engine's wall clock: stepped past it while the request hangs.
            _backend.Engine.StepUntilCrossThread(() =>
            {
                // The clock moves on every step, not once, because a timer armed after a single
                // jump would never run out.
                _backend.Clock.Advance(client.Settings.RequestTimeout);
                return query.IsCompleted;
            });
        }
        var reply = _backend.Run(query);

        Assert.Equal(code, reply.ErrorCode);
        if (code == 0)
        {
            Assert.Equal(("名字", "{\"level\":3}"), (reply.Info!.Name, reply.Info.Data));
        }
        else
        {
            Assert.Null(reply.Info);
        }
        // Lines that only report a path are dropped, so that the checks below count just what the
        // failure logged.
        var logged = _backend.Engine.Logs.Entries.Where(e => !e.Message.StartsWith("path : ", StringComparison.Ordinal) && !e.Message.StartsWith("当前路径：", StringComparison.Ordinal)).ToList();
        if (line is null)
        {
            Assert.Empty(logged);
        }
        else
        {
            var entry = Assert.Single(logged);
            Assert.StartsWith(line, entry.Message, StringComparison.Ordinal);
            Assert.Equal(level == "warning" ? LogLevel.Warning : LogLevel.Info, entry.Level);
        }
    }

    [Fact]
    public void QueryUserInfo_NonJsonReply_FailsWithTheParsersError()
    {
        _backend.Services.Faults.Set(_backend.Path("/queryUserWithSign"), Fault.Of(FaultKind.NonJson));

        // A body that is not JSON is not turned into a code: the parser's exception reaches the
        // caller. ThrowsAny is needed because the parser may throw a type derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => _backend.Run(_backend.Client.QueryUserInfoWithSign("u1")));
    }

    [Fact]
    public void Transport_RequestAndRecords_GoToTheBaseUrlAsCamelCaseJsonWithoutDefaults()
    {
        string? seen = null;
        // The hook is static and would outlast this test if the harness did not reset it on
        // disposal.
        TavikMailRuntime.WebRequestOverride = r => seen = r.Url;

        var reply = _backend.Run(_backend.Client.QueryUserInfoWithSign("nobody"));

        // Only u1 is seeded, so 26 is the server's answer for an unknown user, passed on
        // unchanged.
        Assert.Equal(26, reply.ErrorCode);
        Assert.Equal(_backend.Services.BaseUrl + "/svc/queryUserWithSign", seen);
        Assert.Equal("{}", JsonConvert.SerializeObject(new TavikMail.Runtime.Data.ValidMailRequest(), TavikMail.Runtime.TavikMailRuntime.MailSerializerSettings));
        Assert.Equal("{\"clientId\":\"c\",\"first\":2}", JsonConvert.SerializeObject(new TavikMail.Runtime.Data.ValidMailRequest { ClientId = "c", First = 2 }, TavikMail.Runtime.TavikMailRuntime.MailSerializerSettings));
        // Reading is more lenient than writing: member names match in any case and the unknown
        // "extra" is skipped.
        var read = JsonConvert.DeserializeObject<TavikMail.Runtime.Data.UserInfoResponse>("{\"ERRORCODE\":3,\"Info\":{\"UserId\":\"x\"},\"extra\":1}", TavikMail.Runtime.TavikMailRuntime.MailSerializerSettings)!;
        Assert.Equal((3L, "x"), (read.ErrorCode, read.Info!.UserId));
    }

    [Theory]
    // The server refuses an unsigned self-reported ban with the signature code, which passes through.
    [InlineData("reply", 10)]
    [InlineData("empty body", 6)]
    [InlineData("null body", 6)]
    [InlineData("no reply", 6)]
    public void HandleCommonResponse_Reply_GivesTheCodeOnce(string kind, int code)
    {
        var path = _backend.Path("/engineBan");
        if (kind == "empty body")
        {
            _backend.Services.Faults.Set(path, Fault.Of(FaultKind.EmptyBody));
        }
        else if (kind == "null body")
        {
            _backend.Services.Faults.Set(path, Fault.Of(FaultKind.NullBody));
        }
        // Stays null for "no reply", so the handler is given no request at all and must answer 6.
        Engine.Net.WebRequest? request = null;
        if (kind != "no reply")
        {
            // Built without the client, so the access header must be set by hand. The body carries
            // no signature, which is what the server answers with 10.
            request = Engine.Net.WebRequest.Create(_backend.Services.Url(path), "POST", "{}"u8.ToArray(), "application/json");
            request.SetRequestHeader("TKAU", _backend.Client.Settings.TKAU);
            var sent = request.SendAsync();
            _backend.Engine.StepUntilCrossThread(() => sent.IsCompleted);
        }
        var codes = new List<int>();

        TavikMailRuntime.HandleCommonResponse(codes.Add, request);
        // With neither callback nor request the handler must simply return. The list still holds
        // one code afterwards, which also shows that the first call reported once.
        TavikMailRuntime.HandleCommonResponse(null, null);

        Assert.Equal([code], codes);
    }

    [Theory]
    [InlineData("server list", "获取服务器信息失败：")]
    [InlineData("rank page", "获取服务器信息失败：")]
    [InlineData("local store", "读取本地邮件数据失败：")]
    public void FailureLine_RequestFails_TheErrorTextThenTheFailuresMessage(string read, string prefix)
    {
        var client = _backend.Client;
        switch (read)
        {
            case "server list":
                // This address lies outside the service prefix, so the fault below is set on the
                // bare path.
                client.ServerConfig = new ServerInfo { ServerOssUrl = _backend.Services.Url("/serverlist") };
                _backend.Services.Faults.Set("/serverlist", Fault.Status(503));
                Assert.Null(_backend.Run(client.QueryServerInfo()));
                break;
            case "rank page":
                _backend.Services.Faults.Set(_backend.Path("/rank/weekly/0"), Fault.Status(503));
                Assert.Null(_backend.Run(client.QueryRankInfo("weekly", 0, 5, 0)));
                break;
            default:
                // Needs no fault: in a fresh engine the read of the local mail data already fails.
                _backend.Run(client.InitData());
                break;
        }

        var line = Assert.Single(_backend.Engine.Logs.Messages(LogLevel.Info), m => m.StartsWith(prefix, StringComparison.Ordinal));
        // What follows the prefix has the form "X -- X": the error text and the failure's message
        // are the same, so the split must give two equal parts.
        var parts = line[prefix.Length..].Split(" -- ");
        Assert.Equal(2, parts.Length);
        Assert.StartsWith(read == "local store" ? "Cannot read " : "HTTP/1.1 503 ", parts[0], StringComparison.Ordinal);
        Assert.Equal(parts[0], parts[1]);
    }

    [Theory]
    [InlineData("/svc/queryUserWithSign", 200)]
    [InlineData("/svc/queryuserwithsign", 404)]
    [InlineData("/svc/QueryUserWithSign", 404)]
    public void ServiceServer_OperationPath_ComparedCaseSensitively(string path, int status)
    {
        // Sent without the client so that the path reaches the server exactly as spelled. The rows
        // differ only in letter case, so a 404 can come from nothing else.
        using var request = Engine.Net.WebRequest.Create(_backend.Services.Url(path), "POST", "{\"userId\":\"u1\"}"u8.ToArray(), "application/json");
        request.SetRequestHeader("TKAU", _backend.Client.Settings.TKAU);
        var sent = request.SendAsync();
        _backend.Engine.StepUntilCrossThread(() => sent.IsCompleted);

        Assert.Equal(status, request.ResponseCode);
    }
}
