using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Scene;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class FirstSceneTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly LocalServicesFixture _services;
    private readonly TestEngine _engine;

    public FirstSceneTests(LocalServicesFixture services)
    {
        _services = services;
        services.Faults.ClearAll();
        _engine = new TestEngine(configure: o => o with { PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = services.BaseUrl } });
    }

    public void Dispose() => _engine.Dispose();

    private static string Repository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tavik.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void FirstScene_BackendObjectWithTheDevelopmentSeed_InitsAndReceivesTheWelcomeMail()
    {
        var root = Repository();
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "app/PackageData/Scenes/Launch.scene.json")))!;
        var backend = scene["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == "TavikMailRuntime")!.DeepClone();
        var file = Path.Combine(_engine.PackageDataFolder, "Scenes", "Backend.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new JsonObject { ["objects"] = new JsonArray(backend) }.ToJsonString());
        using (var admin = new HttpClient())
        {
            var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "tools/localservices/Seeds/service-server.json")));
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, _services.Url("/admin/service/state")) { Content = JsonContent.Create(seed) };
                admin.Send(request).EnsureSuccessStatusCode();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
        }

        SceneManager.LoadScene("Scenes/Backend.scene.json");
        var client = TavikMailRuntime.Instance();
        var init = client.Init("official");
        _engine.StepUntilCrossThread(() => init.IsCompleted);
        var recorder = new Mails();
        client.CheckMails("player-1", "official", recorder, [], "", ignoreDeviceCheck: false);
        _engine.StepUntilCrossThread(() => recorder.Book is not null);

        Assert.Equal((true, false), init.GetAwaiter().GetResult());
        Assert.Equal(_services.BaseUrl + "/service", client.serverURL);
        Assert.Equal(TimeSpan.FromSeconds(5), client.Settings.RequestTimeout);
        Assert.True(client.CanEnterGame());
        Assert.Equal("欢迎来到游戏", Assert.Single(recorder.Book!.ReceivedMails).Title);
        Assert.DoesNotContain(_engine.Logs.AllMessages, m => m.Contains(client.Settings.TKAU, StringComparison.Ordinal) || m.Contains(client.Settings.MailQueryRequestKey, StringComparison.Ordinal));
    }

    private sealed class Mails : IMailUpdate
    {
        public TavikMail.Runtime.Data.ClientMailData? Book { get; private set; }

        public void OnMailUpdateSuccess(TavikMail.Runtime.Data.ClientMailData mailData) => Book = mailData;

        public void OnMailUpdateFailed(TavikMail.Runtime.Data.ClientMailData mailData, string errorMsg) => throw new InvalidOperationException(errorMsg);

        public void OnOtherDeviceLogin() => throw new InvalidOperationException("other device");
    }
}
