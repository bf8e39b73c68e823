/*
 * Checks what the client learns from the server about time, IP location and WAN address, in good
 * and failing cases. Each call reports failure in its own way: the time as a false flag with the
 * smallest DateTime, the location as a reply holding only a code, the address as an empty text.
 * Trouble is arranged before the call, by a fault on the service's path, a changed and applied
 * seed, or a serverURL pointing elsewhere.
 */
using System.Text.Json.Nodes;
using Engine.Logging;
using LocalServices;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class ServerFactsTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;

    public ServerFactsTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Leaves out the two kinds of path lines, so that a count of the rest reflects the outcome of
    /// the call.
    /// </summary>
    private List<LogEntry> Logged() => _backend.Engine.Logs.Entries
        .Where(e => !e.Message.StartsWith("path : ", StringComparison.Ordinal) && !e.Message.StartsWith("当前路径：", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The empty-body case succeeds too, because the time is taken from the reply's Date header and
    /// not from its body. The result is expected eight hours ahead of UTC.
    /// </summary>
    [Theory]
    [InlineData("normal")]
    [InlineData("empty body")]
    public void QueryServerTime_ReplyWithDate_TheServersTimeInTheWallClocksZone(string kind)
    {
        if (kind == "empty body")
        {
            _services.Faults.Set(_backend.Path("/queryServerTime"), Fault.Of(FaultKind.EmptyBody));
        }
        // The Date header carries whole seconds, so the result may lie before the moment of
        // asking: at 12:00:00.9 UTC it gives 20:00:00. The two seconds of slack allow for that,
        // and the millisecond check below relies on the same rounding.
        var before = DateTime.UtcNow.AddHours(8).AddSeconds(-2);

        var (ok, time) = _backend.Run(_backend.Client.QueryServerTime());

        Assert.True(ok);
        Assert.InRange(time, before, DateTime.UtcNow.AddHours(8).AddSeconds(2));
        Assert.Equal(0, time.Millisecond);
    }

    [Theory]
    [InlineData("dead port", null)]
    [InlineData("status 500", null)]
    [InlineData("no Date", "QueryServerTime: the reply has no usable Date header")]
    public void QueryServerTime_NoUsableReply_FalseAndTheSmallestTime(string kind, string? warning)
    {
        using var relay = new DatelessRelay(_services.BaseUrl);
        switch (kind)
        {
            case "dead port":
                _backend.Client.serverURL = "http://127.0.0.1:9";
                break;
            case "status 500":
                _services.Faults.Set(_backend.Path("/queryServerTime"), Fault.Status(500));
                break;
            default:
                // The relay stands in for the service's address, so the harness prefix must be
                // added again to reach the same routes.
                _backend.Client.serverURL = relay.BaseUrl + BackendHarness.Prefix;
                _backend.Engine.Expect(warning!);
                break;
        }

        Assert.Equal((false, DateTime.MinValue), _backend.Run(_backend.Client.QueryServerTime()));
        if (warning is not null)
        {
            Assert.Contains(warning, _backend.Engine.Logs.Messages(LogLevel.Warning));
        }
    }

    /// <summary>
    /// With null no country is seeded for the loopback address, and the reply must then carry the
    /// unknown code, which has to differ from China's.
    /// </summary>
    [Theory]
    [InlineData("CN")]
    [InlineData(null)]
    public void QueryIpLocation_SignedReply_ReturnedAsReceived(string? country)
    {
        if (country is not null)
        {
            _backend.Seed["countries"] = new JsonObject { ["127.0.0.1"] = country };
            _backend.Apply();
        }

        var reply = _backend.Run(_backend.Client.QueryIpLocation());

        Assert.Equal((0L, "127.0.0.1"), (reply.Code, reply.Ip));
        Assert.Equal(country ?? TavikMailRuntime.UnknownCountryCode, reply.Country);
        Assert.Equal(country is not null, reply.Country == TavikMailRuntime.ChinaCountryCode);
    }

    /// <summary>
    /// A signature in the wrong letter case counts as a bad signature (10), so the comparison must
    /// stay case-sensitive. No reply and a JSON null both give 6.
    /// </summary>
    [Theory]
    [InlineData("lower-case signature", 10)]
    [InlineData("no reply", 6)]
    [InlineData("null body", 6)]
    public void QueryIpLocation_Failure_FreshReplyAndNothingLogged(string kind, long code)
    {
        var path = _backend.Path("/queryiplocation");
        if (kind == "lower-case signature")
        {
            _backend.Seed["lowerCaseSignPaths"] = new JsonArray(path);
            _backend.Apply();
        }
        else
        {
            _services.Faults.Set(path, kind == "no reply" ? Fault.Of(FaultKind.DropConnection) : Fault.Of(FaultKind.NullBody));
        }

        var reply = _backend.Run(_backend.Client.QueryIpLocation());

        // Ip and Country are null even when a full but wrongly signed reply came in, so nothing
        // from a rejected reply gets through.
        Assert.Equal((code, null, null), (reply.Code, reply.Ip, reply.Country));
        Assert.All(Logged(), e => Assert.Equal(LogLevel.Info, e.Level));
        // The dropped connection must leave exactly one entry besides the path lines, and the
        // check above holds it to Info level.
        Assert.Equal(kind == "no reply", Logged().Count == 1);
    }

    /// <summary>
    /// Text that isn't JSON is not turned into code 6; the parser's exception passes through Run.
    /// ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Fact]
    public void QueryIpLocation_NonJsonReply_FailsWithTheParsersError()
    {
        _services.Faults.Set(_backend.Path("/queryiplocation"), Fault.Of(FaultKind.NonJson));

        Assert.ThrowsAny<JsonException>(() => _backend.Run(_backend.Client.QueryIpLocation()));
    }

    /// <summary>
    /// The "normal" row matches no case in the switch and so runs undisturbed. Failures give an
    /// empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("normal", "127.0.0.1")]
    [InlineData("dead port", "")]
    [InlineData("empty body", "")]
    [InlineData("null body", "")]
    public void QueryWanIp_Case_TheAddressOrTheEmptyText(string kind, string expected)
    {
        var path = _backend.Path("/queryWanIp");
        switch (kind)
        {
            case "dead port":
                _backend.Client.serverURL = "http://127.0.0.1:9";
                break;
            case "empty body":
                _services.Faults.Set(path, Fault.Of(FaultKind.EmptyBody));
                break;
            case "null body":
                _services.Faults.Set(path, Fault.Of(FaultKind.NullBody));
                break;
        }

        Assert.Equal(expected, _backend.Run(_backend.Client.QueryWanIp()));
    }
}
