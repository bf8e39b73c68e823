/*
 * Runs the client's cloud saves end to end against the local services: upload, download of one or
 * many slots, rename, delete and the interval between loads. A save travels in two legs, a signed
 * call to the service server and then a transfer with the object store at the address the reply
 * gives. The tests tell the legs apart by the recorded callbacks, where "start" comes only after
 * the first leg, and by the store's own list of requests. The services are shared by the class, so
 * each test uses a random client id and looks only at records under it. Faults and settings go in
 * before the call they are meant for, and the engine's loop is then stepped until the task ends.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using LocalServices;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class CloudSaveTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private const string Game = "g1";
    private readonly LocalServicesFixture _services;
    private readonly BackendHarness _backend;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own id and cannot see the saves
    /// that other tests left in the shared store.
    /// </summary>
    private readonly string _client = "c" + Guid.NewGuid().ToString("N")[..10];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-save-tests", Guid.NewGuid().ToString("N"));

    public CloudSaveTests(LocalServicesFixture services)
    {
        _services = services;
        _backend = new BackendHarness(services);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _backend.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private TavikMailRuntime Client => _backend.Client;

    /// <summary>
    /// Each call writes a new file, so several uploads in one test never overwrite each other's
    /// source.
    /// </summary>
    private string SaveFile(byte[] content)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".sav");
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The path on which the store is asked for a slot, used to set faults on the transfer alone
    /// without touching the signed call before it.
    /// </summary>
    private string ObjectPath(int slot, string? client = null) => "/oss/saves/" + Game + "/" + (client ?? _client) + "/" + slot;

    private bool Upload(byte[] content, int slot, string? summary, SaveRecorder? recorder = null) =>
        _backend.Run(Client.CloudSaveUploadWithSign(_client, Game, SaveFile(content), recorder ?? new SaveRecorder(), summary, slot, "d1", false));

    /// <summary>
    /// The id is matched with a slash on both sides, so "c1" does not also pick up the requests of
    /// "c1n", the kind of id the rename test creates.
    /// </summary>
    private List<JsonNode> StoreRequests(string? client = null) =>
        _backend.Objects()["requests"]!.AsArray().Where(r => r!["key"]!.GetValue<string>().Contains("/" + (client ?? _client) + "/", StringComparison.Ordinal)).ToList()!;

    /// <summary>
    /// The store's keys lack the leading "/oss/": the path "/oss/saves/g1/c1/0" is looked up as
    /// "saves/g1/c1/0". Gives null if nothing is stored there.
    /// </summary>
    private JsonNode? StoredObject(int slot) =>
        _backend.Objects()["objects"]!.AsArray().FirstOrDefault(o => o!["key"]!.GetValue<string>() == ObjectPath(slot)["/oss/".Length..]);

    /// <summary>
    /// Each row passes one more check than the row before and still breaks the later ones, which
    /// fixes the order: file, summary length, slot. A summary of 7800 characters is the longest
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(false, 7801, -1, TavikMailRuntime.LocalFileNotExist)]
    [InlineData(true, 7801, -1, TavikMailRuntime.SaveSummaryTooLong)]
    [InlineData(true, 7800, -1, TavikMailRuntime.ErrorSaveIndexLessThanZero)]
    public void Upload_BadArgument_FirstFailingCheckDecidesAndNothingIsSent(bool fileExists, int summaryLength, int slot, long expected)
    {
        var file = fileExists ? SaveFile([1, 2, 3]) : Path.Combine(_folder, "missing.sav");
        var recorder = new SaveRecorder();

        var ok = _backend.Run(Client.CloudSaveUploadWithSign(_client, Game, file, recorder, new string('s', summaryLength), slot, "d1", false));

        Assert.False(ok);
        Assert.Equal([$"failed {expected}"], recorder.Calls);
        // The service server knows no slot for this client either, so the refusal came before the
        // first leg.
        Assert.DoesNotContain(_backend.PlayState()["saveSlots"]!.AsArray(), s => s!["client"]!.GetValue<string>() == _client);
    }

    [Fact]
    public void Upload_ThenDownload_TheBytesAreStoredAndComeBackWhole()
    {
        var content = RandomNumberGenerator.GetBytes(300 * 1024);
        var recorder = new SaveRecorder();
        // Three characters and 7797 more make exactly 7800. Encoded, the text is longer, as 中
        // alone becomes nine characters, so the limit must count the summary before encoding.
        var summary = "中 *" + new string('a', 7797);

        Assert.True(Upload(content, 0, summary, recorder));

        Assert.Equal(["start", "success"], recorder.Calls);
        var stored = StoredObject(0)!;
        Assert.Equal(Convert.ToHexString(SHA256.HashData(content)), stored["sha256"]!.GetValue<string>());
        Assert.Equal(TavikMailRuntime.EncodeSummary(summary), stored["summary"]!.GetValue<string>());
        // The access header is meant for the service server only and must not travel on to the
        // store, neither here nor on the download below.
        var put = StoreRequests().Single(r => r["method"]!.GetValue<string>() == "PUT")["headers"]!.AsObject();
        Assert.False(put.ContainsKey("TKAU"));
        Assert.True(!put.ContainsKey("Content-Type") || put["Content-Type"]!.GetValue<string>().Length == 0);

        var load = new LoadRecorder();
        Assert.True(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, 0)));

        Assert.Equal(["start", "success"], load.Calls);
        Assert.Equal(content, load.Data);
        Assert.All(load.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.False(StoreRequests().Single(r => r["method"]!.GetValue<string>() == "GET")["headers"]!.AsObject().ContainsKey("TKAU"));
    }

    /// <summary>
    /// An upload is measured against the download limit, since a larger save could be stored but
    /// never loaded again. The limit itself still fits: 1024 bytes pass and 1025 are refused.
    /// </summary>
    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void Upload_SaveOverTheDownloadLimit_RefusedWith7BeforeAnyRequest(int size, bool fits)
    {
        Client.Settings.MaxTransferBytes = 1024;
        var content = RandomNumberGenerator.GetBytes(size);
        var recorder = new SaveRecorder();

        Assert.Equal(fits, Upload(content, 0, null, recorder));

        // Loading the save back shows that the download side also accepts exactly 1024 bytes.
        if (fits)
        {
            var load = new LoadRecorder();
            Assert.True(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, 0)));
            Assert.Equal(content, load.Data);
            return;
        }
        Assert.Equal(["failed 7"], recorder.Calls);
        Assert.Contains("OSS上传失败: the save is 1025 bytes, more than the 1024 bytes a download accepts", _backend.Engine.Logs.AllMessages);
        Assert.Empty(StoreRequests());
        Assert.DoesNotContain(_backend.PlayState()["saveSlots"]!.AsArray(), s => s!["client"]!.GetValue<string>() == _client);
    }

    [Fact]
    public void Upload_EmptySummary_NoSummaryHeaderReachesTheStore()
    {
        Assert.True(Upload([9], 1, ""));

        // Single also asserts that the upload made just one request to the store.
        var put = StoreRequests().Single()["headers"]!.AsObject();
        Assert.False(put.ContainsKey("X-Oss-Meta-summary"));
    }

    [Fact]
    public void UploadRequest_Defaults_SlotZeroAndNoBakeAreLeftOutWhileAnEmptySummaryIsSent()
    {
        // The serializer leaves out members at their default: 0, false and null. An empty string
        // is not the default of a string, so it is sent.
        string Json(string? summary) => JsonConvert.SerializeObject(new CloudSaveLoadRequest { ClientId = "c", SaveIndex = 0, IsBake = false, Summary = summary }, TavikMailRuntime.MailSerializerSettings);

        Assert.Equal("{\"clientId\":\"c\",\"summary\":\"\"}", Json(""));
        Assert.Equal("{\"clientId\":\"c\"}", Json(null));
    }

    [Fact]
    public void Upload_WrongReplySign_Code10WithoutStartOrTransfer()
    {
        _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/saveWithSign"));
        _backend.Apply();
        _backend.Engine.Expect("CloudSaveUploadWith签名验证失败");
        var recorder = new SaveRecorder();

        Assert.False(Upload([1], 0, "s", recorder));

        // No "start" appears, because the signature is checked before the transfer is announced.
        Assert.Equal(["failed 10"], recorder.Calls);
        Assert.Empty(StoreRequests());
    }

    [Fact]
    public void Downloads_WrongReplySign_Code10WithTheirWarningsAndNoTransfer()
    {
        // The save has to exist first. Otherwise the missing GET below would prove nothing, as
        // there would be nothing to fetch.
        Assert.True(Upload([1], 0, null));
        _backend.Seed["lowerCaseSignPaths"] = new JsonArray(_backend.Path("/loadWithSign"), _backend.Path("/multiLoadWithSign"));
        _backend.Apply();
        _backend.Engine.Expect("HandleLoadResponseWithSign签名验证失败");
        _backend.Engine.Expect("HandleMultiLoadResponseWithSign 签名验证失败");
        var load = new LoadRecorder();

        Assert.False(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, 0)));
        var many = _backend.Run(Client.MultiCloudSaveDownloadWithSign(_client, Game, "d1", false, null, null));

        Assert.Equal(["failed 10"], load.Calls);
        Assert.Equal(10, many.ErrorCode);
        Assert.Null(many.LoadResults);
        Assert.DoesNotContain(StoreRequests(), r => r["method"]!.GetValue<string>() == "GET");
    }

    [Theory]
    [InlineData("/saveWithSign")]
    [InlineData("/saverename")]
    public void Operations_ReplyNotJson_TheTaskFailsWithoutCallbacks(string path)
    {
        // Here the parser's exception fails the task and no callback runs, unlike the load
        // interval calls further down, which turn the same fault into code 6.
        _services.Faults.Set(_backend.Path(path), Fault.Of(FaultKind.NonJson));
        var recorder = new SaveRecorder();
        Task task = path == "/saveWithSign"
            ? Client.CloudSaveUploadWithSign(_client, Game, SaveFile([1]), recorder, null, 0, "d1", false)
            : Client.CloudSaveRenameWithSign(_client, "n", Game, false);

        Assert.ThrowsAny<JsonException>(() => _backend.Run(task));
        Assert.Empty(recorder.Calls);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("stalled")]
    public void Upload_StoreFails_StartThenFailed7(string kind)
    {
        if (kind == "refused")
        {
            // Only the store refuses. The signed call before it succeeds, which is why "start" is
            // still reported.
            _services.Faults.Set(ObjectPath(0), Fault.Status(403));
        }
        else
        {
            Client.Settings.TransferTimeout = TimeSpan.FromMilliseconds(200);
            _services.Faults.Set(ObjectPath(0), Fault.Delayed(TimeSpan.FromSeconds(3)));
        }
        var recorder = new SaveRecorder();

        var upload = Client.CloudSaveUploadWithSign(_client, Game, SaveFile([1, 2]), recorder, null, 0, "d1", false);
        // The time-out runs on the engine's wall clock: stepped past it once the transfer hangs, the only request left.
        _backend.Engine.StepUntilCrossThread(() =>
        {
            // Before "start" the signed call is still open, and steps of 200 ms would soon add up
            // to its own limit of 5 s: 25 of them are enough.
            if (recorder.Calls.Contains("start"))
            {
                _backend.Clock.Advance(Client.Settings.TransferTimeout);
            }
            return upload.IsCompleted;
        });
        Assert.False(_backend.Run(upload));

        Assert.Equal(["start", "failed 7"], recorder.Calls);
        Assert.Null(StoredObject(0));
        Assert.Contains(_backend.Engine.Logs.AllMessages, m => m.StartsWith("OSS上传失败: ", StringComparison.Ordinal));
        // The transfer address carries a token in its query, which must not end up in the log.
        Assert.DoesNotContain(_backend.Engine.Logs.AllMessages, m => m.Contains("token=", StringComparison.Ordinal));
    }

    [Fact]
    public void Download_NegativeSlot_FalseWithWarningAndNoCallback()
    {
        _backend.Engine.Expect("存档索引错误,同时加载多个存档请使用 MultiCloudSaveDownloadWithSign 接口");
        var load = new LoadRecorder();

        // A bad slot is reported here by the result and a warning alone, whereas an upload passes
        // its own code to OnUploadFailed.
        Assert.False(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, -1)));

        Assert.Empty(load.Calls);
    }

    /// <summary>
    /// 3 is the service server's answer when there is no save. Whatever goes wrong after that
    /// answer ends in 8, be it the store, the size limit or the game's own callback.
    /// </summary>
    [Theory]
    [InlineData("no save", 3)]
    [InlineData("store refuses", 8)]
    [InlineData("over the cap", 8)]
    [InlineData("callback throws", 8)]
    public void Download_Fails_OneFailureCallWithItsCode(string kind, long code)
    {
        if (kind != "no save")
        {
            Assert.True(Upload(new byte[2048], 0, null));
        }
        if (kind == "store refuses")
        {
            _services.Faults.Set(ObjectPath(0), Fault.Status(404));
        }
        if (kind == "over the cap")
        {
            // Lowered only after the upload, which would itself have been refused with 7 for 2048
            // bytes over a limit of 1024.
            Client.Settings.MaxTransferBytes = 1024;
        }
        var load = new LoadRecorder { Throw = kind == "callback throws" };

        Assert.False(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, 0)));

        Assert.Equal(code, load.FailedCode);
        // Only failure calls are counted, because in the "callback throws" case "success" was
        // already recorded before the exception led to the failure call.
        Assert.Single(load.Calls, c => c.StartsWith("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Download_PlainHttpAddressOffThisMachine_Refused8WithoutStartAndNoTransfer()
    {
        // Uploaded before the Host header is changed, so that the save itself reaches the local
        // store.
        Assert.True(Upload([1], 0, null));
        // The server builds its addresses from the Host it was asked on.
        TavikMailRuntime.WebRequestOverride = r => r.SetRequestHeader("Host", "oss.example.com");
        var load = new LoadRecorder();

        Assert.False(_backend.Run(Client.CloudSaveDownloadWithSign(_client, Game, load, "d1", false, 0)));

        // The address is checked before the transfer is announced, so "failed" comes without
        // "start".
        Assert.Equal(["failed 8"], load.Calls);
        Assert.DoesNotContain(StoreRequests(), r => r["method"]!.GetValue<string>() == "GET");
        Assert.Contains(_backend.Engine.Logs.AllMessages, m => m.StartsWith("OSS下载失败: ", StringComparison.Ordinal) && !m.Contains("example", StringComparison.Ordinal));
    }

    [Fact]
    public void MultiDownload_ChoiceTwoThenZero_ResultsInTheChoicesOrderWithDecodedSummaries()
    {
        // The first byte of each save is its slot number, so the data below shows which slot it
        // came from. Slot 1 has no summary and is shown to the chooser as an empty string.
        for (var slot = 0; slot < 3; slot++)
        {
            Assert.True(Upload([(byte)slot, 7], slot, slot == 1 ? null : "slot " + slot + " 中"));
        }
        List<string>? shown = null;

        var result = _backend.Run(Client.MultiCloudSaveDownloadWithSign(_client, Game, "d1", false, s =>
        {
            shown = s;
            // The numbers are positions in the list of summaries just shown, and their order
            // decides the order of the results.
            return Task.FromResult(new List<int> { 2, 0 });
        }, null));

        Assert.Equal(0, result.ErrorCode);
        Assert.Equal(["slot 0 中", "", "slot 2 中"], shown);
        Assert.Equal([2, 0], result.LoadResults!.Select(r => r.SaveIndex));
        Assert.Equal([[2, 7], [0, 7]], result.LoadResults!.Select(r => r.Data!));
        Assert.Equal(["slot 2 中", "slot 0 中"], result.LoadResults!.Select(r => r.Summary!));
    }

    /// <summary>
    /// With two saves only positions 0 and 1 exist. From 5, 1, -1, 1, 0 the 5 and -1 fall away as
    /// outside and the second 1 as a repeat, which leaves 1, 0.
    /// </summary>
    public static TheoryData<string, int[]?, int[]> Choices => new()
    {
        { "no choice function: all in order", null, [0, 1] },
        { "null list: nothing", [], [] },
        { "outside and repeated", [5, 1, -1, 1, 0], [1, 0] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void MultiDownload_Choice_OnlyValidPositionsOnce(string name, int[]? choice, int[] expected)
    {
        Assert.True(Upload([0], 0, "a"));
        Assert.True(Upload([1], 1, "b"));
        // A null choice means that no function is passed at all. The "null list" row therefore
        // holds an empty array and is told apart by its name, so that its function can return
        // null.
        Func<List<string>, Task<List<int>>>? chooser = choice is null ? null
            : name.StartsWith("null", StringComparison.Ordinal) ? _ => Task.FromResult<List<int>>(null!)
            : _ => Task.FromResult(choice.ToList());

        var result = _backend.Run(Client.MultiCloudSaveDownloadWithSign(_client, Game, "d1", false, chooser, null));

        Assert.Equal(expected, result.LoadResults!.Select(r => r.SaveIndex));
        Assert.All(result.LoadResults!, r => Assert.Equal(0, r.LoadCode));
        // Slots that were not chosen are not fetched either: the store sees one GET for each
        // result.
        Assert.Equal(expected.Length, StoreRequests().Count(r => r["method"]!.GetValue<string>() == "GET"));
    }

    [Fact]
    public void MultiDownload_OneSlotStalled_ItsProgressPullsTheAverageAndItFailsAlone()
    {
        Assert.True(Upload([1], 0, null));
        Assert.True(Upload([2], 1, null));
        Client.Settings.TransferTimeout = TimeSpan.FromMilliseconds(200);
        _services.Faults.Set(ObjectPath(1), Fault.Delayed(TimeSpan.FromSeconds(3)));
        var progress = new Progress();

        var download = Client.MultiCloudSaveDownloadWithSign(_client, Game, "d1", false, null, progress);
        // The time-out runs on the engine's wall clock: stepped past it once slot 0 is in, leaving slot 1 hanging alone.
        _backend.Engine.StepUntilCrossThread(() =>
        {
            // With slot 0 done and slot 1 at nothing, the average is (1 + 0) / 2 = 0.5.
            if (progress.Values.Contains(0.5f))
            {
                _backend.Clock.Advance(Client.Settings.TransferTimeout);
            }
            return download.IsCompleted;
        });
        var result = _backend.Run(download);

        // The stalled slot carries its own code 8 and no data, while the other slot keeps its
        // success.
        Assert.Equal([0, 8], result.LoadResults!.Select(r => r.LoadCode));
        Assert.Null(result.LoadResults![1].Data);
        // A failed slot does not count as finished, so the average never rises above 0.5.
        Assert.Equal(0.5f, progress.Values.Max());
    }

    [Fact]
    public void MultiDownload_SignedNonZeroCode_ThatCodeWithoutResults()
    {
        // Nothing was uploaded, so the server answers 3. The results are then null and not an
        // empty list.
        var result = _backend.Run(Client.MultiCloudSaveDownloadWithSign(_client, Game, "d1", false, null, null));

        Assert.Equal(3, result.ErrorCode);
        Assert.Null(result.LoadResults);
    }

    [Fact]
    public void RenameThenDelete_SavesMoveToTheNewIdAndAreGone()
    {
        Assert.True(Upload([4, 2], 0, null));
        // Extends this test's random id, so the new id is just as unlikely to meet another test's
        // saves.
        var target = _client + "n";

        Assert.Equal(0, _backend.Run(Client.CloudSaveRenameWithSign(_client, target, Game, false)));
        var load = new LoadRecorder();
        Assert.True(_backend.Run(Client.CloudSaveDownloadWithSign(target, Game, load, "d1", false, 0)));
        Assert.Equal([4, 2], load.Data);

        Assert.Equal(0, _backend.Run(Client.DeleteCloudSaveWithSign(target, Game, false)));
        // The second delete finds nothing left, which shows that the first one removed the saves.
        Assert.Equal(TavikMailRuntime.ArchiveNotExistForCancel, _backend.Run(Client.DeleteCloudSaveWithSign(target, Game, false)));
    }

    [Fact]
    public void LoadInterval_IntervalLoad_StartsItAndBlocksTheNextUntilCleared()
    {
        Assert.True(Upload([1], 0, null));
        CloudLoadIntervalResponse? interval = null;
        void Query()
        {
            // Cleared first, so that an answer from an earlier query cannot pass for a new one if
            // the callback does not run.
            interval = null;
            _backend.Run(Client.GetLoadIntervalAsync(_client, "d1", r => interval = r, 0));
        }

        Query();
        Assert.Equal((0L, 0L), (interval!.ErrorCode, interval.Duration));
        Assert.True(_backend.Run(Client.CloudSaveDownloadWithIntervalWithSign(_client, Game, null, "d1", false, 0)));
        Query();
        // What remains depends on the time already passed, so only the range is checked.
        Assert.InRange(interval!.Duration, 1, 600);
        var load = new LoadRecorder();
        Assert.False(_backend.Run(Client.CloudSaveDownloadWithIntervalWithSign(_client, Game, load, "d1", false, 0)));
        Assert.Equal(TavikMailRuntime.FrequentArchiveDownload, load.FailedCode);

        int? code = null;
        // Clearing ends the running interval, and the same load that was refused above is accepted
        // again.
        _backend.Run(Client.LoadIntervalCodeAsync("/clearloadinterval", _client, "d1", c => code = c, 0));
        Assert.Equal(0, code);
        Assert.True(_backend.Run(Client.CloudSaveDownloadWithIntervalWithSign(_client, Game, null, "d1", false, 0)));
    }

    [Fact]
    public void GetLoadInterval_NotJson_Code6()
    {
        _services.Faults.Set(_backend.Path("/getloadinterval"), Fault.Of(FaultKind.NonJson));
        CloudLoadIntervalResponse? interval = null;

        _backend.Run(Client.GetLoadIntervalAsync(_client, "d1", r => interval = r, 0));

        Assert.Equal((6L, 0L), (interval!.ErrorCode, interval.Duration));
    }

    [Theory]
    [InlineData("/resetloadinterval")]
    [InlineData("/clearloadinterval")]
    public void ResetAndClearLoadInterval_NotJson_CallBackWith6(string path)
    {
        _services.Faults.Set(_backend.Path(path), Fault.Of(FaultKind.NonJson));
        var codes = new List<int>();

        if (path == "/resetloadinterval")
        {
            Client.ResetLoadInterval(_client, "d1", codes.Add, 0);
        }
        else
        {
            Client.ClearLoadInterval(_client, "d1", codes.Add, 0);
        }
        // The test holds no task for these calls, so it steps the loop until the callback has run.
        _backend.Engine.StepUntilCrossThread(() => codes.Count > 0);

        Assert.Equal([TavikMailRuntime.UnknownError], codes);
    }

    /// <summary>
    /// A blank becomes "+", and other escaped characters are written as their UTF-8 bytes in
    /// upper-case hex, so 中 gives three of them. The tilde is escaped while the signs in the third
    /// row are left alone.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("*()!-_.", "*()!-_.")]
    [InlineData("~", "%7E")]
    [InlineData("%", "%25")]
    public void Summary_Encoded_AsTheStoreKeepsItAndDecodedBack(string summary, string stored)
    {
        Assert.Equal(stored, TavikMailRuntime.EncodeSummary(summary));
        Assert.Equal(summary, TavikMailRuntime.DecodeSummary(stored));
    }

    /// <summary>
    /// Decoding accepts more than the encoder writes: %2A is read as "*" although the encoder
    /// leaves that sign bare. A percent sign without two hex digits after it stays as it is, as in
    /// "100%", "%zz" and "%4".
    /// </summary>
    [Theory]
    [InlineData("a+b%2A", "a b*")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    public void Summary_StoredForm_DecodesBlanksBytesAndKeepsLonePercents(string stored, string shown) =>
        Assert.Equal(shown, TavikMailRuntime.DecodeSummary(stored));

    [Theory]
    [InlineData("https://oss.example.com/o?token=1", true)]
    [InlineData("http://127.0.0.1:9/o", true)]
    [InlineData("http://127.8.0.2/o", true)]
    [InlineData("http://[::1]/o", true)]
    [InlineData("http://localhost/o", true)]
    [InlineData("http://oss.example.com/o", false)]
    [InlineData("http://10.0.0.1/o", false)]
    [InlineData("ftp://127.0.0.1/o", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void TransferUrl_Scheme_HttpsOrLoopbackHttpOnly(string url, bool allowed) =>
        Assert.Equal(allowed, TavikMailRuntime.IsTransferUrlAllowed(url));

    /// <summary>
    /// Keeps the callbacks as text in the order they came, with the code appended to a failure, so
    /// one list comparison checks order, count and code.
    /// </summary>
    private sealed class SaveRecorder : ICloudSave
    {
        public List<string> Calls { get; } = [];

        public void OnUploadStart() => Calls.Add("start");

        public void OnUploadSuccess() => Calls.Add("success");

        public void OnUploadFailed(long code) => Calls.Add("failed " + code);
    }

    private sealed class LoadRecorder : ICloudLoad
    {
        public List<string> Calls { get; } = [];

        public List<float> Progress { get; } = [];

        public byte[]? Data { get; private set; }

        public long? FailedCode { get; private set; }

        public bool Throw { get; init; }

        public void OnDownloadStart() => Calls.Add("start");

        public void OnDownloadSuccess(byte[] downLoadedData)
        {
            // Recorded before the throw, so a test can see that the data was delivered even though
            // the load ends as failed.
            Calls.Add("success");
            Data = downLoadedData;
            if (Throw)
            {
                throw new InvalidOperationException("the game could not read the save");
            }
        }

        public void OnDownloadFailed(long code)
        {
            Calls.Add("failed " + code);
            FailedCode = code;
        }

        public void Report(float value) => Progress.Add(value);
    }

    /// <summary>
    /// Stores each value during the call to Report. The framework's own Progress&lt;T&gt; would
    /// post it to be handled later, and the loop condition that waits for 0.5 could see it late.
    /// </summary>
    private sealed class Progress : IProgress<float>
    {
        public List<float> Values { get; } = [];

        public void Report(float value) => Values.Add(value);
    }
}
