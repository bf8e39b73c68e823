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
//    stepped back to back while a request is out. Prints the time ratio (client / plain) and allocations per request.
// 2. Rewriting a local store that holds 1,000 mails.
const int Requests = 2000;
const int Rounds = 5;

var keys = new[] { "banReply", "engineBan", "channelReply", "ipLocationReply", "testLoginRequest", "testLoginReply", "userDataUpload", "userDataReply", "mailRequest", "mailReply", "smsRequest", "smsCheck" }
    .ToDictionary(k => k, k => k + "-" + Guid.NewGuid().ToString("N")[..8]);
var tkau = "bench-" + Guid.NewGuid().ToString("N")[..8];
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
}

var plain = Task.Run(() => PlainAsync(host.BaseUrl, tkau)).GetAwaiter().GetResult();

var folder = Path.Combine(Path.GetTempPath(), "backend-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder });
var client = new SceneObject("TavikMailRuntime").AddComponent<TavikMailRuntime>();
client.serverURL = host.BaseUrl + "/svc";
client.Settings = new TavikMailSettings
{
    TKAU = tkau,
    UserDataReplyKey = keys["userDataReply"],
};
var signed = Measure(() =>
{
    for (var i = 0; i < Requests; i++)
    {
        var task = client.QueryUserInfoWithSign("u1");
        while (!task.IsCompleted)
        {
            runtime.Loop.Step(TimeSpan.FromMilliseconds(16));
        }
        if (task.GetAwaiter().GetResult().ErrorCode != 0)
        {
            throw new InvalidOperationException("The signed round trip failed.");
        }
    }
});

Console.WriteLine($"signed round trip: {signed.Ms / Requests * 1000:F1} µs per request vs plain POST {plain.Ms / Requests * 1000:F1} µs  time ratio {signed.Ms / plain.Ms:F2} (target 1.30 or less)");
Console.WriteLine($"  allocated per request (whole process, server included): {signed.Bytes / Requests:N0} B vs {plain.Bytes / Requests:N0} B");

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
Directory.Delete(folder, recursive: true);

static async Task<(double Ms, long Bytes)> PlainAsync(string baseUrl, string tkau)
{
    using var http = new HttpClient();
    var body = JsonConvert.SerializeObject(new { userId = "u1" });
    async Task Once()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/svc/queryUserWithSign") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("TKAU", tkau);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        _ = await response.Content.ReadAsStringAsync();
    }
    await Once();
    var times = new List<double>();
    var bytes = new List<long>();
    for (var round = 0; round < Rounds; round++)
    {
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Requests; i++)
        {
            await Once();
        }
        times.Add(clock.Elapsed.TotalMilliseconds);
        bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
    }
    return (times.Order().ElementAt(Rounds / 2), bytes.Order().ElementAt(Rounds / 2));
}

static (double Ms, long Bytes) Measure(Action action)
{
    action();
    var times = new List<double>();
    var bytes = new List<long>();
    for (var i = 0; i < Rounds; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        action();
        times.Add(clock.Elapsed.TotalMilliseconds);
        bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
    }
    return (times.Order().ElementAt(Rounds / 2), bytes.Order().ElementAt(Rounds / 2));
}
