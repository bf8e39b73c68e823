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

    [Fact]
    public void FirstScene_BackendObjectWithTheDevelopmentSeed_InitsAndReceivesTheWelcomeMail()
    {
        var client = LoadBackendWithTheDevelopmentSeed();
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

    [Fact]
    public void FirstScene_FriendServerAndLeaderboardOfTheDevelopmentSeed_SeededPlayersAskAndAreRecommendedAndTheAccountIsRankedByName()
    {
        var client = LoadBackendWithTheDevelopmentSeed();
        var init = client.Init("official");
        _engine.StepUntilCrossThread(() => init.IsCompleted);
        var account = client.UploadUserDataWithSign("player-2", "Tester", "level=1");
        _engine.StepUntilCrossThread(() => account.IsCompleted);
        var register = client.RegisterUser("player-2", "Tester", "lv1", new NoFriendNews());
        _engine.StepUntilCrossThread(() => register.IsCompleted);
        var recommended = client.QueryRandomUser(10);
        _engine.StepUntilCrossThread(() => recommended.IsCompleted);
        var mira = recommended.GetAwaiter().GetResult().Recommender!.Single(u => u.Name == "Mira");
        var request = client.MakeFriendRequest(mira.ServerId!);
        _engine.StepUntilCrossThread(() => request.IsCompleted);
        var upload = client.UploadRankDataWithSign("orvane-weekly", "player-2", 1000, "");
        _engine.StepUntilCrossThread(() => upload.IsCompleted);
        var page = client.QueryRankInfo("orvane-weekly", 0, 10, 0);
        _engine.StepUntilCrossThread(() => page.IsCompleted);

        Assert.Equal((true, false), init.GetAwaiter().GetResult());
        Assert.Equal(0, account.GetAwaiter().GetResult().Code);
        Assert.Equal(0, register.GetAwaiter().GetResult().Code);
        Assert.Equal(["Tomas"], client.GetFriendRequestList().Select(u => u.Name));
        Assert.Equal(["Mira", "Tomas", "林晓"], recommended.GetAwaiter().GetResult().Recommender!.Select(u => u.Name).Order(StringComparer.Ordinal));
        Assert.Equal(0, request.GetAwaiter().GetResult()!.Code);
        Assert.Equal(0, upload.GetAwaiter().GetResult()!.Code);
        Assert.Equal(["Mira 2400", "Tomas 1800", "Tester 1000", "林晓 900"], page.GetAwaiter().GetResult()!.Data!.Select(e => e.Name + " " + e.Score));
    }

    /// <summary>The first scene's backend object, loaded alone, against services holding the development seed file (the friend server's part too).</summary>
    private TavikMailRuntime LoadBackendWithTheDevelopmentSeed()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "app/PackageData/Scenes/Launch.scene.json")))!;
        var backend = scene["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == "TavikMailRuntime")!.DeepClone();
        var file = Path.Combine(_engine.PackageDataFolder, "Scenes", "Backend.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new JsonObject { ["objects"] = new JsonArray(backend) }.ToJsonString());
        _services.SeedDevelopmentState();
        SceneManager.LoadScene("Scenes/Backend.scene.json");
        return TavikMailRuntime.Instance();
    }

    private sealed class NoFriendNews : IFriendNotify
    {
        public void OnInitFriendSuccess(TavikMail.Runtime.Data.UserInfo selfInfo)
        {
        }

        public void OnInitFriendFailed(long code, string errMessage) => throw new InvalidOperationException(code + " " + errMessage);

        public void OnFriendActionReceived(List<TavikMail.Runtime.Data.FriendInteractInfo> newActions, Dictionary<string, string> userNames)
        {
        }

        public void OnFriendsUpdate(List<TavikMail.Runtime.Data.UserInfo> preList, List<TavikMail.Runtime.Data.UserInfo> curList)
        {
        }

        public void OnFriendRequestUpdate(List<TavikMail.Runtime.Data.UserInfo> preList, List<TavikMail.Runtime.Data.UserInfo> curList)
        {
        }
    }

    private sealed class Mails : IMailUpdate
    {
        public TavikMail.Runtime.Data.ClientMailData? Book { get; private set; }

        public void OnMailUpdateSuccess(TavikMail.Runtime.Data.ClientMailData mailData) => Book = mailData;

        public void OnMailUpdateFailed(TavikMail.Runtime.Data.ClientMailData mailData, string errorMsg) => throw new InvalidOperationException(errorMsg);

        public void OnOtherDeviceLogin() => throw new InvalidOperationException("other device");
    }
}
