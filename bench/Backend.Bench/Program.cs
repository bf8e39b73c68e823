using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Loop;
using Engine.Scene;
using LocalServices;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;

// 1. A signed round trip through the backend client (record, JSON, signing, transport, classification, signature
//    check) against a plain HttpClient POST of the same body to the same service server on loopback; the loop is
//    stepped back to back while a request is out, yielding the CPU between steps. Rounds of the two alternate. Prints the time ratio (client / plain)
//    and allocations per request, with the spread of the rounds' ratios.
// 2. Rewriting a local store that holds 1,000 mails.
// 3. A friend poll pass storing 50 new actions into a record of 1,000, 10,000 and 50,000 (append, the background
//    save's snapshot, the live action copy): its main-thread time against the same pass over a store that is not
//    loaded, which saves nothing (our own code: the row is judged on the time the save adds, at most 1 ms).
// 4. Counting a statistics key with 100 keys pending against updating the same map, serializing it and writing it to
//    the settings store by hand (our own code: no target). Prints the time ratio and allocations per call.
// 5. The object-storage transfers alone (PUT then GET of 1 MiB through pre-signed addresses) against a plain
//    HttpClient PUT and GET of the same bytes to the same addresses, the loop stepped back to back.
const int Requests = 1000;
const int Rounds = 5;
const int RequestRounds = 15;
const int PassRounds = 11;

var keys = new[] { "banReply", "engineBan", "channelReply", "ipLocationReply", "testLoginRequest", "testLoginReply", "userDataUpload", "userDataReply", "mailRequest", "mailReply", "smsRequest", "smsCheck", "saveLoadRequest", "saveLoadReply" }
    .ToDictionary(k => k, k => k + "-" + Guid.NewGuid().ToString("N")[..8]);
var tkau = "bench-" + Guid.NewGuid().ToString("N")[..8];
var friendKeys = new[] { "register", "userData", "friendship", "answer", "query", "list", "interact", "random", "rename", "deleteAccount", "opera" }
    .ToDictionary(k => k, k => k + "-" + Guid.NewGuid().ToString("N")[..8]);
await using var host = await LocalServicesHost.StartAsync();
using (var admin = new HttpClient())
{
    var seed = new JsonObject
    {
        ["tkau"] = tkau,
        ["keys"] = new JsonObject(keys.Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
        ["users"] = new JsonObject { ["u1"] = new JsonObject { ["name"] = "玩家", ["data"] = new string('x', 256) } },
    };
    (await admin.PostAsync(host.BaseUrl + "/admin/service/state", JsonContent.Create(seed))).EnsureSuccessStatusCode();
    var friendSeed = new JsonObject { ["keys"] = new JsonObject(friendKeys.Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))) };
    (await admin.PostAsync(host.BaseUrl + "/admin/friend/state", JsonContent.Create(friendSeed))).EnsureSuccessStatusCode();
}
// From here on the main thread's context is the engine's, which only a loop step drains: no plain await below this
// line, or its continuation waits for a step that never comes.

using var plainHttp = new HttpClient();
var plainBody = JsonConvert.SerializeObject(new { userId = "u1" });

var folder = Path.Combine(Path.GetTempPath(), "backend-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder });
var client = new SceneObject("TavikMailRuntime").AddComponent<TavikMailRuntime>();
client.serverURL = host.BaseUrl + "/svc";
client.Settings = new TavikMailSettings
{
    TKAU = tkau,
    UserDataReplyKey = keys["userDataReply"],
    SaveLoadRequestKey = keys["saveLoadRequest"],
    SaveLoadReplyKey = keys["saveLoadReply"],
};
var (signed, plain, spread) = MeasureRounds(() =>
{
    for (var i = 0; i < Requests; i++)
    {
        var task = client.QueryUserInfoWithSign("u1");
        while (!task.IsCompleted)
        {
            runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
            // The player sleeps between frames; a harness that spins would take the core its own answer needs on a
            // loaded machine, which the plain side (blocked while the pool runs it) never does.
            if (!task.IsCompleted)
            {
                Thread.Yield();
            }
        }
        if (task.GetAwaiter().GetResult().ErrorCode != 0)
        {
            throw new InvalidOperationException("The signed round trip failed.");
        }
    }
}, () => Task.Run(async () =>
{
    for (var i = 0; i < Requests; i++)
    {
        await PlainOnceAsync(plainHttp, host.BaseUrl, tkau, plainBody);
    }
}).GetAwaiter().GetResult(), RequestRounds);

Console.WriteLine($"signed round trip: {signed.Ms / Requests * 1000:F1} µs per request vs plain POST {plain.Ms / Requests * 1000:F1} µs  time ratio {signed.Ms / plain.Ms:F2} (rounds {spread.Min:F2}-{spread.Max:F2}; target 1.15 or less)");
Console.WriteLine($"  allocated per request (whole process, server included): {signed.Bytes / Requests:N0} B vs {plain.Bytes / Requests:N0} B  ratio {(double)signed.Bytes / plain.Bytes:F2} (target 1.5 or less)");
BenchReport.Ratio("backend: signed round trip vs plain HttpClient POST, per request, rounds interleaved", signed.Ms / Requests * 1000, plain.Ms / Requests * 1000, "µs", 1.15);
BenchReport.Ratio("backend: signed round trip, bytes allocated per request (whole process), rounds interleaved", signed.Bytes / (double)Requests, plain.Bytes / (double)Requests, "B", 1.5);

// The store: one book of 1,000 mails, rewritten whole as after every change.
var load = client.InitData();
while (!load.IsCompleted)
{
    runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
}
var book = new ClientMailData();
for (var i = 1; i <= 1000; i++)
{
    book.ReceivedMails.Add(new MailInfo(i, "{\"Lan\":{\"ChineseSimplified\":\"邮件" + i + "\",\"English\":\"Mail " + i + "\"}}", "正文正文正文" + i, "gold=" + i, "系统")
    {
        InvalidTime = 4_102_444_800, CreateTime = 1_798_761_600, Version = "1.0", Channel = "official", To = "c1",
    });
    book.MailStates[i] = EnumMailReadState.Received;
}
book.LastReceivedId = 1000;
client.SavedData!.SavedMailData["c1"] = book;
var store = Measure(client.SaveData);
Console.WriteLine($"store rewrite, 1,000 mails: {store.Ms:F2} ms ({new FileInfo(Path.Combine(folder, "mail.bytes")).Length:N0} bytes, target under 50 ms)");
BenchReport.AtMost("backend: local store rewrite with 1,000 mails", store.Ms, "ms", 50);

client.FriendServerUrl = host.BaseUrl + "/friend";
client.Settings.FriendRegisterKey = friendKeys["register"];
client.Settings.FriendUserDataKey = friendKeys["userData"];
client.Settings.FriendQueryKey = friendKeys["query"];
client.Settings.FriendListKey = friendKeys["list"];
client.Settings.FriendInteractKey = friendKeys["interact"];
var registered = client.RegisterUser("c1", "玩家", "", null!);
while (!registered.IsCompleted)
{
    runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
}
if (registered.GetAwaiter().GetResult().Code != 0)
{
    throw new InvalidOperationException("The friend registration failed: " + registered.GetAwaiter().GetResult().Code);
}
// Both sides run the client's own pass over a record of the same size; only the reference's store is not loaded, so
// its save returns at once. Between rounds the background write is waited for, off the clock.
var self = client.GetSelfUserInfo()!;
foreach (var size in new[] { 1_000, 10_000, 50_000 })
{
    var saving = new LocalStore();
    var loading = saving.LoadAsync(CancellationToken.None);
    while (!loading.IsCompleted)
    {
        runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
    }
    var ours = new FriendState(saving, CancellationToken.None);
    var ourRecord = Record(size);
    saving.Data!.FriendData["c1"] = ourRecord;
    ours.Become(self, ourRecord);
    var nothing = new FriendState(new LocalStore(), CancellationToken.None);
    nothing.Become(self, Record(size));
    long mark = 1;
    var (pass, bare, _) = MeasureRounds(() => ours.StorePass(Pass(++mark), CancellationToken.None), () => nothing.StorePass(Pass(++mark), CancellationToken.None), PassRounds, between: () =>
    {
        var written = saving.FlushAsync();
        while (!written.IsCompleted)
        {
            runtime.Loop.Step(TimeSpan.Zero);
        }
    });
    Console.WriteLine($"friend poll pass, 50 actions into {size:N0}: {pass.Ms:F2} ms on the main thread vs {bare.Ms:F2} ms storing nothing  +{pass.Ms - bare.Ms:F2} ms (target +1 ms or less); the file {new FileInfo(Path.Combine(folder, "mail.bytes")).Length:N0} bytes");
    DifferenceRow.AtMost($"friends: poll pass storing 50 actions into {size:N0} stored actions, main-thread time, vs the same pass storing nothing (reference: our own code)", pass.Ms, bare.Ms, "ms", 1);
}

// Statistics: 100 keys pending, one more count per call.
const int Counts = 20_000;
client.EnableStatistics(1e9f, long.MaxValue);
var byHand = new Dictionary<string, long>();
for (var i = 0; i < 100; i++)
{
    client.UploadStatistics("key" + i, 1, false);
    byHand["key" + i] = 1;
}
var (counting, handMade) = MeasurePair(() =>
{
    for (var i = 0; i < Counts; i++)
    {
        client.UploadStatistics("key" + (i % 100), 1, false);
    }
}, () =>
{
    for (var i = 0; i < Counts; i++)
    {
        var key = "key" + (i % 100);
        byHand[key] = byHand[key] + 1;
        Engine.Storage.PersistentSettings.SetString("bench", JsonConvert.SerializeObject(byHand));
    }
});
Console.WriteLine($"statistics count, 100 keys: {counting.Ms / Counts * 1000:F1} µs per call vs by hand {handMade.Ms / Counts * 1000:F1} µs  time ratio {counting.Ms / handMade.Ms:F2} (our own code: no target)");
Console.WriteLine($"  allocated per call: {counting.Bytes / Counts:N0} B vs {handMade.Bytes / Counts:N0} B");
BenchReport.Compare("backend: statistics count, 100 keys, vs a hand-made map update + settings write (reference: our own code)", counting.Ms / Counts * 1000, handMade.Ms / Counts * 1000, "µs");
BenchReport.Compare("backend: statistics count, bytes allocated per call (reference: our own code)", counting.Bytes / Counts, handMade.Bytes / Counts, "B");

// Transfers: the pre-signed addresses come from the service server once, through a signed request made here.
const int Transfers = 20;
var save = Path.Combine(folder, "save.bin");
var saveBytes = new byte[1024 * 1024];
new Random(7).NextBytes(saveBytes);
File.WriteAllBytes(save, saveBytes);
// Off the main thread: its context only runs when the loop is stepped.
var (putUrl, getUrl) = Task.Run(async () =>
{
    var put = await PresignAsync(host.BaseUrl, "/svc/saveWithSign");
    using var http = new HttpClient();
    (await http.PutAsync(put, new ByteArrayContent(saveBytes))).EnsureSuccessStatusCode();
    return (put, await PresignAsync(host.BaseUrl, "/svc/loadWithSign"));
}).GetAwaiter().GetResult();
var transfers = Measure(() =>
{
    for (var i = 0; i < Transfers; i++)
    {
        var put = client.OssPutObject(putUrl, save, null);
        while (!put.IsCompleted)
        {
            runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
        }
        var get = client.OssGetObject(getUrl, null);
        while (!get.IsCompleted)
        {
            runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
        }
        if (put.GetAwaiter().GetResult() != 0 || !get.GetAwaiter().GetResult())
        {
            throw new InvalidOperationException("A transfer failed.");
        }
    }
});
var plainTransfers = Measure(() => Task.Run(async () =>
{
    using var http = new HttpClient();
    for (var i = 0; i < Transfers; i++)
    {
        using var content = new ByteArrayContent(File.ReadAllBytes(save));
        (await http.PutAsync(putUrl, content)).EnsureSuccessStatusCode();
        _ = await http.GetByteArrayAsync(getUrl);
    }
}).GetAwaiter().GetResult());
Console.WriteLine($"transfers, 1 MiB PUT then GET: {transfers.Ms / Transfers:F2} ms per pair vs plain HttpClient {plainTransfers.Ms / Transfers:F2} ms  time ratio {transfers.Ms / plainTransfers.Ms:F2} (target 1.30 or less)");
BenchReport.Ratio("backend: object storage 1 MiB PUT + GET vs plain HttpClient, per pair", transfers.Ms / Transfers, plainTransfers.Ms / Transfers, "ms", 1.3);

Directory.Delete(folder, recursive: true);

async Task<string> PresignAsync(string baseUrl, string path)
{
    var request = new CloudSaveLoadRequest { ClientId = "bench", GameId = "bench", DeviceId = "d", GameVersion = Engine.Platform.Application.Version };
    request.Sign = TavikMailRuntime.GenerateSign(SignTexts.SaveLoadRequest(request, keys["saveLoadRequest"]));
    using var http = new HttpClient();
    using var message = new HttpRequestMessage(HttpMethod.Post, baseUrl + path)
    {
        Content = new StringContent(JsonConvert.SerializeObject(request, TavikMailRuntime.MailSerializerSettings), Encoding.UTF8, "application/json"),
    };
    message.Headers.Add("TKAU", tkau);
    using var response = await http.SendAsync(message);
    var reply = JsonConvert.DeserializeObject<CloudSaveLoadResponse>(await response.Content.ReadAsStringAsync(), TavikMailRuntime.MailSerializerSettings);
    return reply?.SignUrl ?? throw new InvalidOperationException("No pre-signed address: " + reply?.ErrorCode);
}

static async Task PlainOnceAsync(HttpClient http, string baseUrl, string tkau, string body)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/svc/queryUserWithSign") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    request.Headers.Add("TKAU", tkau);
    using var response = await http.SendAsync(request);
    response.EnsureSuccessStatusCode();
    _ = await response.Content.ReadAsStringAsync();
}

static TavikFriendData Record(int size)
{
    var record = new TavikFriendData { ServerId = "10001" };
    for (var i = 0; i < size; i++)
    {
        record.Actions.Add(new FriendInteractInfo { AskId = "2" + (i % 50), ReceiveId = "10001", ActionType = 4 + (i % 3), ActionData = "送花" + i, Time = 1_798_761_600 + i });
    }
    for (var i = 0; i < 50; i++)
    {
        record.ActionNames["2" + i] = "朋友" + i;
    }
    return record;
}

// Types 4 to 6 call for no list refresh, so a pass is the store's work alone.
static QueryInteractResponse Pass(long mark) => new()
{
    Code = 0,
    Last = mark,
    Names = [],
    Actions = Enumerable.Range(0, 50).Select(i => new FriendInteractInfo { AskId = "2" + i, ReceiveId = "10001", ActionType = 5, ActionData = "互动" + i, Time = 1_798_800_000 + i }).ToList(),
};

// Rounds of the two alternate (ours, reference, ours, ...) after one warm-up each; medians, and the lowest and
// highest of the rounds' time ratios. `between` runs after each of our rounds, off the clock.
static ((double Ms, long Bytes) Ours, (double Ms, long Bytes) Reference, (double Min, double Max) Spread) MeasureRounds(Action ours, Action reference, int rounds, Action? between = null)
{
    ours();
    between?.Invoke();
    reference();
    var times = new[] { new List<double>(), new List<double>() };
    var bytes = new[] { new List<long>(), new List<long>() };
    for (var i = 0; i < rounds; i++)
    {
        for (var side = 0; side < 2; side++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            (side == 0 ? ours : reference)();
            times[side].Add(clock.Elapsed.TotalMilliseconds);
            bytes[side].Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
            if (side == 0)
            {
                between?.Invoke();
            }
        }
    }
    var ratios = times[0].Zip(times[1], (o, r) => o / r).ToList();
    return ((BenchMath.Median(times[0]), BenchMath.Median(bytes[0])), (BenchMath.Median(times[1]), BenchMath.Median(bytes[1])), (ratios.Min(), ratios.Max()));
}

// Rounds of the two alternate, so a change in the machine's load falls on both and not on one side's ratio.
static ((double Ms, long Bytes) Ours, (double Ms, long Bytes) Reference) MeasurePair(Action ours, Action reference)
{
    var (o, r, _) = MeasureRounds(ours, reference, Rounds);
    return (o, r);
}

static (double Ms, long Bytes) Measure(Action action) => BenchMath.Measure(action, Rounds);
