/*
 * Checks the client's usage counters from the call that adds a count to the upload the server
 * records. EnableStatistics sets an interval in seconds and a threshold and loads stored counts;
 * UploadStatistics then adds to PendingStatistics and to the store under TKStKey. Sending happens
 * in engine frames, which the tests step by hand: when a count is forced, when the pending sum
 * exceeds the threshold, or when the interval has passed. The upload finishes on another thread,
 * so tests wait for the server's record before reading it.
 */
using System.Text.Json.Nodes;
using Engine.Storage;
using LocalServices;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class StatisticsTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;

    public StatisticsTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
    }

    public void Dispose() => _backend.Dispose();

    private TavikMailRuntime Client => _backend.Client;

    /// <summary>
    /// Reads the server's own record, one dictionary of key and count per upload, so assertions
    /// rest on what arrived and not on what the client believes it sent.
    /// </summary>
    private List<Dictionary<string, long>> Sends() =>
        _backend.PlayState()["statisticsSends"]!.AsArray()
            .Select(s => s!.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<long>())).ToList();

    /// <summary>
    /// Steps the engine until at least this many uploads are recorded. A surplus upload passes
    /// here, which is why callers follow with Single where it matters.
    /// </summary>
    private void WaitForSends(int count) => _backend.Engine.StepUntilCrossThread(() => Sends().Count >= count);

    [Fact]
    public void UploadStatistics_BeforeEnable_Code82()
    {
        var result = Client.UploadStatistics("k", 1, false);

        Assert.Equal((82L, "未开启统计系统,请先调用EnableStatistics"), (result.Code, result.ErrorMsg));
    }

    /// <summary>
    /// Keys may have 1 to 64 characters and counts run from 1 to 100,000,000; the rows sit on and
    /// just past these limits.
    /// </summary>
    [Theory]
    [InlineData(64, 1, 0, "成功")]
    [InlineData(65, 1, 80, "key长度错误")]
    [InlineData(0, 1, 80, "key长度错误")]
    [InlineData(1, 100_000_000, 0, "成功")]
    [InlineData(1, 0, 81, "Count错误")]
    [InlineData(1, -5, 81, "Count错误")]
    [InlineData(1, 100_000_001, 81, "Count错误")]
    public void UploadStatistics_Arguments_CodeAndMessageInTheOneResultObject(int keyLength, long count, long code, string message)
    {
        // The largest threshold keeps even the count of 100,000,000 from exceeding it.
        Client.EnableStatistics(300, long.MaxValue);
        var first = Client.UploadStatistics("x", 1, false);

        var result = Client.UploadStatistics(new string('k', keyLength), count, false);

        // The client hands out one result object and overwrites it, so a caller must read Code and
        // ErrorMsg before the next upload call.
        Assert.Same(first, result);
        Assert.Equal((code, message), (result.Code, result.ErrorMsg));
        // "x" is already pending, so an accepted key makes two entries and a refused one leaves
        // one.
        Assert.Equal(code == 0 ? 2 : 1, Client.PendingStatistics.Count);
    }

    /// <summary>
    /// A null key gets the code for a wrong length instead of an exception.
    /// </summary>
    [Fact]
    public void UploadStatistics_NullKey_Code80()
    {
        Client.EnableStatistics(300, 100);

        Assert.Equal(80, Client.UploadStatistics(null!, 1, false).Code);
    }

    /// <summary>
    /// With threshold 100, 60 + 41 = 101 goes out at the next frame, but 60 + 40 = 100 has to wait:
    /// the sum must exceed the threshold, not just reach it.
    /// </summary>
    [Theory]
    [InlineData(41, true)]
    [InlineData(40, false)]
    public void Threshold_RunningSumAbove_SendsAtTheNextFrameElseAtTheInterval(long second, bool atOnce)
    {
        Client.EnableStatistics(300, 100);
        Client.UploadStatistics("k", 60, false);
        Client.UploadStatistics("k", second, false);

        _backend.Engine.Step();

        if (!atOnce)
        {
            Assert.Equal(60 + second, Client.PendingStatistics["k"]);
            // 298 seconds stay short of the interval of 300; the 3 that follow carry the time past
            // it.
            _backend.Engine.Step(TimeSpan.FromSeconds(298));
            Assert.NotEmpty(Client.PendingStatistics);
            _backend.Engine.Step(TimeSpan.FromSeconds(3));
        }
        // Counts leave PendingStatistics when the frame picks them up, which may be before the
        // server has recorded them.
        Assert.Empty(Client.PendingStatistics);
        WaitForSends(1);
        Assert.Equal(new Dictionary<string, long> { ["k"] = 60 + second }, Sends().Single());
    }

    [Fact]
    public void UploadStatistics_Forced_SendsAtTheNextFrame()
    {
        Client.EnableStatistics(300, 100);

        Client.UploadStatistics("k", 1, true);
        _backend.Engine.Step();

        Assert.Empty(Client.PendingStatistics);
        WaitForSends(1);
    }

    /// <summary>
    /// Keys that differ only in case must stay separate and reach the server unchanged. Forcing the
    /// last one sends all three in one upload.
    /// </summary>
    [Fact]
    public void Keys_CapitalAndLowerCase_ArriveAsGivenAndPassTheServersSign()
    {
        Client.EnableStatistics(300, 100);
        Client.UploadStatistics("Abc", 2, false);
        Client.UploadStatistics("abc", 3, false);
        Client.UploadStatistics("IPCount", 4, true);
        _backend.Engine.Step();

        WaitForSends(1);

        Assert.Equal(new Dictionary<string, long> { ["Abc"] = 2, ["abc"] = 3, ["IPCount"] = 4 }, Sends().Single());
    }

    [Fact]
    public void SignText_MixedKeys_PairsInInvariantCultureOrderWithoutSeparators()
    {
        // Ordinal sorting would put A and B ahead of the lower-case keys, so this order holds only
        // with invariant culture comparison.
        string[] expected = ["a", "A", "a_b", "a-b", "a1", "aB", "b", "B"];
        // Filled in reverse, so the builder has to sort. B gets 0 and a gets 7, and the text
        // starts "Key=a&Count=7Key=A&Count=6", with nothing between the pairs.
        var counts = expected.Reverse().Select((k, i) => (k, i)).ToDictionary(p => p.k, p => (long)p.i);

        var text = SignTexts.Statistics(counts, "K");

        Assert.Equal(string.Concat(expected.Select(k => "Key=" + k + "&Count=" + counts[k])) + "&key=K", text);
    }

    /// <summary>
    /// An error code, an error status and an unreadable reply must each leave the counts pending
    /// and stored, so that no count is lost.
    /// </summary>
    [Theory]
    [InlineData("server error")]
    [InlineData("no reply")]
    [InlineData("not JSON")]
    public void Send_Fails_CountsArePutBackStoredAndSentNextTime(string kind)
    {
        var failure = kind == "not JSON" ? "上传统计数据时发生异常: " : "上传统计数据失败, 等待下次上传！！";
        switch (kind)
        {
            case "server error":
                _backend.Seed["play"] = new JsonObject { ["statisticsReplyCode"] = 79 };
                _backend.Apply();
                _backend.Engine.Expect("上传统计数据失败, 等待下次上传！！");
                break;
            case "no reply":
                _services.Faults.Set(_backend.Path("/uploadstatistics"), Fault.Status(500, times: 1));
                _backend.Engine.Expect("上传统计数据失败, 等待下次上传！！");
                break;
            default:
                _services.Faults.Set(_backend.Path("/uploadstatistics"), Fault.Of(FaultKind.NonJson, times: 1));
                _backend.Engine.Expect("上传统计数据时发生异常: ");
                break;
        }
        Client.EnableStatistics(300, 100);
        Client.UploadStatistics("k", 5, true);
        // The failed send may come back within its first frame already: wait for its failure, then the counts.
        _backend.Engine.StepUntilCrossThread(() =>
            _backend.Engine.Logs.AllMessages.Any(m => m.Contains(failure, StringComparison.Ordinal)) && Client.PendingStatistics.ContainsKey("k"));
        Assert.Contains("\"k\":5", PersistentSettings.GetString("TKStKey"), StringComparison.Ordinal);

        // Lifts the seeded error code; the other two failures were set to occur once and are
        // already used up.
        _backend.Seed.Remove("play");
        _backend.Apply();
        Client.UploadStatistics("k", 2, true);
        Client.UploadStatistics("n", 1, false);
        _backend.Engine.Step();
        WaitForSends(1);
        // The 5 put back and the new 2 add up to 7 and travel with n in one upload.
        Assert.Equal(new Dictionary<string, long> { ["k"] = 7, ["n"] = 1 }, Sends().Single());
        // The store is emptied once the upload has succeeded, which can come after the server's
        // record, hence the wait.
        _backend.Engine.StepUntilCrossThread(() => PersistentSettings.GetString("TKStKey") == "{}");
    }

    /// <summary>
    /// The stored 150 is above the threshold of 100, so it goes out without any new count.
    /// </summary>
    [Fact]
    public void Enable_StoredCountsOverTheThreshold_SentAtTheFirstFrame()
    {
        PersistentSettings.SetString("TKStKey", "{\"Stored\":150}");

        Client.EnableStatistics(300, 100);
        Assert.Equal(150, Client.PendingStatistics["Stored"]);
        _backend.Engine.Step();

        WaitForSends(1);
        Assert.Equal(new Dictionary<string, long> { ["Stored"] = 150 }, Sends().Single());
    }

    /// <summary>
    /// Covers text that isn't JSON, JSON that isn't an object, and a value that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\":\"x\"}")]
    public void Enable_UnreadableStoredCounts_StartsEmptyWithAWarningAndCounts(string stored)
    {
        PersistentSettings.SetString("TKStKey", stored);
        _backend.Engine.Expect("the stored statistics are unreadable and start empty");

        Client.EnableStatistics(300, 100);

        Assert.Empty(Client.PendingStatistics);
        Assert.Equal(0, Client.UploadStatistics("k", 1, false).Code);
        // A count is stored as soon as it is added, replacing the unreadable text.
        Assert.Equal("{\"k\":1}", PersistentSettings.GetString("TKStKey"));
    }

    /// <summary>
    /// The second call's interval of 10 has to apply, since 11 seconds would not be enough for 300.
    /// </summary>
    [Fact]
    public void Enable_Twice_TheOneLoopTakesTheNewIntervalAndSendsOnce()
    {
        Client.EnableStatistics(300, 1000);
        Client.EnableStatistics(10, 1000);
        Client.UploadStatistics("k", 3, false);

        _backend.Engine.Step(TimeSpan.FromSeconds(11));
        _backend.Engine.Step();

        Assert.Empty(Client.PendingStatistics);
        WaitForSends(1);
        // Further frames give a second loop the chance to send again, which WaitForSends alone
        // would let pass.
        _backend.Engine.Step(5);
        Assert.Single(Sends());
    }
}
