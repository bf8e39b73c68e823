/*
 * Checks the client's signed activity and group queries end to end against the local service
 * server. The constructor builds a fresh harness per test and adds play data to its seed; a test
 * that changes the seed must call Apply again before the server sees it. Activity queries depend
 * on client state: QueryChannelDetailWithSign has to succeed first, or the call ends with code 88.
 * Group queries need no such step.
 */
using System.Text.Json.Nodes;
using LocalServices;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class ActivityTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;

    public ActivityTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
        // Both entries start at 0 and differ in their end: "spring" runs to 4,000,000,000 while
        // "over" ended at 1, so only "spring" may come back as active.
        _backend.Seed["play"] = new JsonObject
        {
            ["activities"] = new JsonObject
            {
                ["official"] = new JsonArray(
                    new JsonObject { ["key"] = "spring", ["guid"] = "g1", ["startTime"] = 0, ["endTime"] = 4_000_000_000 },
                    new JsonObject { ["key"] = "over", ["guid"] = "g2", ["startTime"] = 0, ["endTime"] = 1 }),
            },
            ["groups"] = new JsonObject { ["team"] = 2 },
        };
        // A channel with a record but no entry under "activities", which makes the reply's list
        // null instead of empty.
        _backend.Seed["channels"]!["quiet"] = new JsonObject { ["minVersionCode"] = "1.0.0" };
        _backend.Apply();
    }

    public void Dispose() => _backend.Dispose();

    private TavikMailRuntime Client => _backend.Client;

    [Theory]
    [InlineData("official", "spring")]
    [InlineData("quiet", null)]
    public void Activities_SignedReply_ActiveOnesOrNoList(string channel, string? expected)
    {
        Assert.NotNull(_backend.Run(Client.QueryChannelDetailWithSign(channel)));

        var reply = _backend.Run(Client.QueryActivitiesInActiveWithSign());

        Assert.Equal(0, reply.ErrorCode);
        // Assert.Single also fails if the ended "over" entry slips into the list.
        Assert.Equal(expected, reply.ActivitiesConfig is null ? null : Assert.Single(reply.ActivitiesConfig).key);
    }

    [Fact]
    public void Activities_WrongSign_Code10WithItsWarning()
    {
        // Only the activity path gets a lower-case signature, so the channel query below still
        // passes its check and leaves the record this test needs.
        _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/queryActivitiesInActiveWithSign"));
        _backend.Apply();
        _backend.Engine.Expect("QueryActivitiesInActiveWithSign签名验证失败");
        Assert.NotNull(_backend.Run(Client.QueryChannelDetailWithSign("official")));

        var reply = _backend.Run(Client.QueryActivitiesInActiveWithSign());

        Assert.Equal(10, reply.ErrorCode);
        Assert.Null(reply.ActivitiesConfig);
    }

    [Fact]
    public void Activities_NoChannelRecord_Code88WithAWarningAndNothingSent()
    {
        // The fault serves as a probe: it is good for one request, so if it can still be cleared
        // at the end, no request reached this path.
        _services.Faults.Set(_backend.Path("/queryActivitiesInActiveWithSign"), Fault.Status(500, times: 1));
        _backend.Engine.Expect("no channel record yet");

        var reply = _backend.Run(Client.QueryActivitiesInActiveWithSign());

        Assert.Equal(88, reply.ErrorCode);
        Assert.True(_services.Faults.Clear(_backend.Path("/queryActivitiesInActiveWithSign")), "the fault was not taken: nothing was sent");
    }

    [Fact]
    public void Group_Members_EachGetsASubIndexInTurnAndKeepsIt()
    {
        // Member "a" takes 0, "b" takes 1, and asking again for "a" gives 0, not 2.
        var first = _backend.Run(Client.QueryGroupInfoWithSign("a", "team"));
        var second = _backend.Run(Client.QueryGroupInfoWithSign("b", "team"));
        var again = _backend.Run(Client.QueryGroupInfoWithSign("a", "team"));

        Assert.Equal([(0L, 0L), (0L, 1L), (0L, 0L)], new[] { first, second, again }.Select(r => (r.Code, r.SubIndex)));
    }

    [Fact]
    public void Group_UnknownGroup_SignedCode89AsItCame()
    {
        var reply = _backend.Run(Client.QueryGroupInfoWithSign("a", "nobody"));

        Assert.Equal(TavikMailRuntime.GroupNotExist, reply.Code);
    }

    [Theory]
    [InlineData("reply sign")]
    [InlineData("request key word")]
    public void Group_WrongSign_Code10AndSubIndex0(string kind)
    {
        if (kind == "reply sign")
        {
            _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/querygroupdetail"));
            _backend.Apply();
            _backend.Engine.Expect("QueryGroupInfoWithSign签名验证失败");
            // "x" uses up sub-index 0, so "b" would be next in turn for 1; the expected 0 shows
            // that a reply with a bad signature does not pass its index on.
            _backend.Run(Client.QueryGroupInfoWithSign("x", "team"));
        }
        else
        {
            Client.Settings.GroupRequestKey = "other";
        }

        var reply = _backend.Run(Client.QueryGroupInfoWithSign("b", "team"));

        Assert.Equal((10L, 0L), (reply.Code, reply.SubIndex));
    }

    [Fact]
    public void Group_NotJson_TheTaskFails()
    {
        _services.Faults.Set(_backend.Path("/querygroupdetail"), Fault.Of(FaultKind.NonJson));

        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => _backend.Run(Client.QueryGroupInfoWithSign("a", "team")));
    }
}
