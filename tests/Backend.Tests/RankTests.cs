/*
 * Runs the client's leaderboard calls against local services. The fixture is shared by the tests
 * of the class, while each test gets its own BackendHarness, seeded with two boards in the
 * constructor and applied before the first request. A test sends calls through Client, lets the
 * harness's Run bring them to their result, and checks the reply or the log. Failures come from
 * changed client settings or from faults set on a request path.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using LocalServices;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class RankTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private const string Rank = "weekly";
    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;

    public RankTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
        // The weekly board takes scores from 0 to 1000 and names u1 alone. Its rewards cover five
        // forms: plain text, a table with two languages, one with English only, one that does not
        // parse and one holding null. The second board has no settings, and its id holds
        // characters that a URL cannot carry as they are.
        _backend.Seed["play"] = new JsonObject
        {
            ["ranks"] = new JsonObject
            {
                [Rank] = new JsonObject
                {
                    ["minScore"] = 0,
                    ["maxScore"] = 1000,
                    ["names"] = new JsonObject { ["u1"] = "甲" },
                    ["minVersion"] = "1.0.0",
                    ["rewards"] = new JsonObject
                    {
                        ["1"] = "金币",
                        ["2"] = "{\"Lan\":{\"English\":\"Gold\",\"ChineseSimplified\":\"金\"}}",
                        ["3"] = "{\"Lan\":{\"English\":\"Only English\"}}",
                        ["4"] = "{\"Lan\": broken",
                        ["5"] = "{\"Lan\":null}",
                    },
                },
                ["a b?c"] = new JsonObject(),
            },
        };
        _backend.Apply();
    }

    public void Dispose() => _backend.Dispose();

    private TavikMailRuntime Client => _backend.Client;

    /// <summary>
    /// Zero is the lowest score allowed and must not be taken for a missing value. The page ranks
    /// from 1 with the highest score first, so u2 with 10 precedes u1 with 0. Having no seeded
    /// name, u2 is shown under its own id.
    /// </summary>
    [Fact]
    public void Upload_ScoreZero_SignedWithTheDigitAndShownOnThePage()
    {
        var reply = _backend.Run(Client.UploadRankDataWithSign(Rank, "u1", 0, "d0"));
        Assert.Equal(0, reply!.Code);
        Assert.Equal(0, _backend.Run(Client.UploadRankDataWithSign(Rank, "u2", 10, "d2"))!.Code);

        var page = _backend.Run(Client.QueryRankInfo(Rank, 0, 10, 0))!;

        Assert.Equal(2, page.Size);
        Assert.Equal([("u2", 10L, 1L, "u2"), ("u1", 0L, 2L, "甲")], page.Data!.Select(e => (e.Guid!, e.Score, e.Rank, e.Name!)));
        // The last upload argument comes back through the detail query as RankData.
        Assert.Equal("d0", _backend.Run(Client.QueryRankDetailInfo(Rank, "u1", 0))!.RankData);
    }

    /// <summary>
    /// Each score lies one step outside the seeded range of 0 to 1000. The refusal arrives as a
    /// code inside a reply, not as null.
    /// </summary>
    [Theory]
    [InlineData(-1, TavikMailRuntime.LeaderboardScoreTooLow)]
    [InlineData(1001, TavikMailRuntime.LeaderboardScoreTooHigh)]
    public void Upload_ScoreOutsideTheBoard_TheServersCodeAsItCame(long score, long code) =>
        Assert.Equal(code, _backend.Run(Client.UploadRankDataWithSign(Rank, "u1", score, ""))!.Code);

    [Fact]
    public void Upload_WrongKeyWord_Code10FromTheServer()
    {
        // Changed on the client alone, so the two sides sign with different key words.
        Client.Settings.RankUploadKey = "other";

        Assert.Equal(TavikMailRuntime.SignatureFailed, _backend.Run(Client.UploadRankDataWithSign(Rank, "u1", 1, ""))!.Code);
    }

    /// <summary>
    /// Left unescaped, the question mark would start the query string and cut the id to "a b".
    /// </summary>
    [Fact]
    public void QueryRankInfo_IdWithBlankAndQuestionMark_ReachesItsBoard()
    {
        Assert.Equal(0, _backend.Run(Client.UploadRankDataWithSign("a b?c", "u9", 5, ""))!.Code);

        var page = _backend.Run(Client.QueryRankInfo("a b?c", 0, 5, 0))!;

        Assert.Equal("u9", Assert.Single(page.Data!).Guid);
    }

    /// <summary>
    /// A failed query gives null and leaves a log line with this prefix; the next test relies on
    /// that line being absent.
    /// </summary>
    [Fact]
    public void QueryRankInfo_UnknownBoard_NullWithItsInfoLine()
    {
        Assert.Null(_backend.Run(Client.QueryRankInfo("none", 0, 5, 0)));

        Assert.Contains(_backend.Engine.Logs.AllMessages, m => m.StartsWith("获取服务器信息失败：", StringComparison.Ordinal));
    }

    [Fact]
    public void QueryRankInfo_NoServerAddress_NullWithTheSettingsWarningAndNoFileRead()
    {
        // With no address the call has to stop at the settings check, so the warning appears and
        // the request failure line does not.
        Client.serverURL = "";
        _backend.Engine.Expect("the setting serverURL is empty");

        Assert.Null(_backend.Run(Client.QueryRankInfo(Rank, 0, 5, 0)));

        Assert.DoesNotContain(_backend.Engine.Logs.AllMessages, m => m.StartsWith("获取服务器信息失败：", StringComparison.Ordinal));
    }

    /// <summary>
    /// The hook writes a wrong value into the header TKAU, yet the query must still be answered.
    /// The counter shows that one query runs the hook once.
    /// </summary>
    [Fact]
    public void QueryRankInfo_HookAndAccessHeader_HookRunsAndTheHeaderStillGoes()
    {
        var hooked = 0;
        TavikMailRuntime.WebRequestOverride = r =>
        {
            hooked++;
            r.SetRequestHeader("TKAU", "wrong");
        };

        Assert.NotNull(_backend.Run(Client.QueryRankInfo(Rank, 0, 5, 0)));
        Assert.Equal(1, hooked);
    }

    /// <summary>
    /// Reward 3 has English only, so it is left out when both languages are ChineseSimplified and
    /// appears when either is English. Rewards 1, 4 and 5 hold no usable table and are given
    /// unchanged under DeviceLanguage.Chinese; ChineseSimplified does not bring them out.
    /// </summary>
    public static TheoryData<DeviceLanguage, DeviceLanguage, string> Languages => new()
    {
        // current, default, the texts given (id=text)
        { DeviceLanguage.ChineseSimplified, DeviceLanguage.ChineseSimplified, "2=金" },
        { DeviceLanguage.English, DeviceLanguage.ChineseSimplified, "2=Gold 3=Only English" },
        { DeviceLanguage.French, DeviceLanguage.English, "2=Gold 3=Only English" },
        { DeviceLanguage.Chinese, DeviceLanguage.English, "1=金币 2=Gold 3=Only English 4={\"Lan\": broken 5={\"Lan\":null}" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Rewards_Languages_CurrentThenDefaultAndPlainOnlyUnderChinese(DeviceLanguage current, DeviceLanguage fallback, string expected)
    {
        // Fetched before the languages are set, so the choice must be made when Rewards is read.
        // The entries are sorted below because the comparison is of one joined string.
        var reply = _backend.Run(Client.QueryRankRewards(Rank))!;
        Client.CurrentMailLanguage = current;
        Client.DefaultMailLanguage = fallback;

        Assert.Equal(expected, string.Join(" ", reply.Rewards.OrderBy(r => r.Key).Select(r => r.Key + "=" + r.Value)));
    }

    [Fact]
    public void Rewards_LanguageChangedBetweenReads_TheTextsFollow()
    {
        var reply = _backend.Run(Client.QueryRankRewards(Rank))!;
        Assert.Equal("金", reply.Rewards[2]);

        Client.CurrentMailLanguage = DeviceLanguage.English;

        // Same reply object as before, with no new query: texts fixed at the first read would
        // still give "金".
        Assert.Equal("Gold", reply.Rewards[2]);
    }

    /// <summary>
    /// A board seeded without rewards is a success with an empty map, unlike an unknown board in
    /// QueryRankInfo, which gives null.
    /// </summary>
    [Fact]
    public void Rewards_BoardWithoutRewards_Empty()
    {
        var reply = _backend.Run(Client.QueryRankRewards("a b?c"))!;

        Assert.Equal(0, reply.ErrorCode);
        Assert.Empty(reply.Rewards);
    }

    /// <summary>
    /// An error status and a successful but empty answer must look the same to the caller. The
    /// faults are set by path, one for each of the two queries.
    /// </summary>
    [Theory]
    [InlineData("status 500")]
    [InlineData("empty body")]
    public void Queries_NoUsableReply_Null(string kind)
    {
        var fault = kind == "status 500" ? Fault.Status(500) : Fault.Of(FaultKind.EmptyBody);
        _services.Faults.Set(_backend.Path("/rankConfigState"), fault);
        _services.Faults.Set(_backend.Path("/rankDetail"), fault);

        Assert.Null(_backend.Run(Client.QueryRankState(Rank)));
        Assert.Null(_backend.Run(Client.QueryRankDetailInfo(Rank, "u1", 0)));
    }

    [Fact]
    public void QueryRankState_KnownBoard_StateAndMinimumVersion()
    {
        var state = _backend.Run(Client.QueryRankState(Rank))!;

        // The minimum version is the seeded one; the seed names no state, and 0 is reported.
        Assert.Equal((0L, "1.0.0"), (state.State, state.MinVersion));
    }
}
