using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Scene;
using Microsoft.Extensions.Time.Testing;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

/// <summary>A fresh engine with a fixed wall clock, a backend client, and the service server of the shared local services seeded for it.</summary>
/// <remarks>Key words and the access header are made anew for every harness, on both sides: nothing relies on built-in values.</remarks>
internal sealed class BackendHarness : IDisposable
{
    public const string Prefix = "/svc";

    public static readonly string[] Families =
    [
        "banReply", "engineBan", "channelReply", "ipLocationReply", "testLoginRequest", "testLoginReply",
        "userDataUpload", "userDataReply", "mailRequest", "mailReply", "smsRequest", "smsCheck",
    ];

    private static readonly HttpClient s_admin = new();

    public BackendHarness(LocalServicesFixture services, string appVersion = "1.0.0", DateTimeOffset? now = null)
    {
        Services = services;
        services.Faults.ClearAll();
        Clock = new FakeTimeProvider(now ?? new DateTimeOffset(2026, 12, 27, 8, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8"));
        Engine = new TestEngine(appVersion: appVersion, configure: o => o with { WallClock = Clock });
        var tkau = "tkau-" + Guid.NewGuid().ToString("N")[..8];
        var keys = Families.ToDictionary(f => f, f => f + "-" + Guid.NewGuid().ToString("N")[..8]);
        Seed = new JsonObject
        {
            ["tkau"] = tkau,
            ["keys"] = new JsonObject(keys.Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["channels"] = new JsonObject
            {
                ["official"] = new JsonObject { ["minVersionCode"] = "1.0.0", ["latestVersionCode"] = "1.2.0", ["updateUrl"] = "https://update.test/official", ["canLogin"] = true, ["canRegister"] = true },
            },
        };
        Client = new SceneObject("TavikMailRuntime").AddComponent<TavikMailRuntime>();
        Client.serverURL = services.BaseUrl + Prefix;
        Client.Settings = new TavikMailSettings
        {
            TKAU = tkau,
            BanReplyKey = keys["banReply"],
            EngineBanRequestKey = keys["engineBan"],
            ChannelReplyKey = keys["channelReply"],
            IpLocationReplyKey = keys["ipLocationReply"],
            TestLoginRequestKey = keys["testLoginRequest"],
            TestLoginReplyKey = keys["testLoginReply"],
            UserDataUploadKey = keys["userDataUpload"],
            UserDataReplyKey = keys["userDataReply"],
            MailQueryRequestKey = keys["mailRequest"],
            MailQueryReplyKey = keys["mailReply"],
            SmsRequestKey = keys["smsRequest"],
            SmsCheckKey = keys["smsCheck"],
            RequestTimeout = TimeSpan.FromSeconds(5),
        };
        Apply();
    }

    public LocalServicesFixture Services { get; }

    public TestEngine Engine { get; }

    public FakeTimeProvider Clock { get; }

    public TavikMailRuntime Client { get; }

    /// <summary>The service server's seed; change it, then <see cref="Apply"/>.</summary>
    public JsonObject Seed { get; }

    /// <summary>The address of an operation path under the harness's server prefix.</summary>
    public string Path(string operation) => Prefix + operation;

    /// <summary>Sends <see cref="Seed"/> to the service server, replacing its state.</summary>
    public void Apply()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Services.Url("/admin/service/state")) { Content = JsonContent.Create(Seed) };
        using var response = Send(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The service server's state as it is now.</summary>
    public JsonNode State()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Services.Url("/admin/service/state"));
        using var response = Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return JsonNode.Parse(reader.ReadToEnd())!;
    }

    // The admin calls block the test's thread, which is the engine's main thread: the HTTP stack must not post
    // its work to the engine's context, which only a frame step drains.
    private static HttpResponseMessage Send(HttpRequestMessage request)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return s_admin.Send(request);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Steps the loop until <paramref name="task"/> ends, then gives its result or throws its failure.</summary>
    public T Run<T>(Task<T> task)
    {
        Engine.StepUntilCrossThread(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Run{T}(Task{T})"/>
    public void Run(Task task)
    {
        Engine.StepUntilCrossThread(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        TavikMailRuntime.WebRequestOverride = null;
        Services.Faults.ClearAll();
        Engine.Dispose();
    }
}
