using System.Net.Http.Json;
using System.Text.Json.Nodes;
using AnyThinkPlugin;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.HotFix;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// The player's first scene with the build step's package and the sample's code loaded from its bytes, headless, its
/// backend talking to the local services of the test class seeded with the development seed (friend server too).
/// </summary>
/// <remarks>
/// The update check is switched off: the test loads the code itself. The ad network answers at once and plays for a
/// second. Disposing clears the services' faults.
/// </remarks>
internal sealed class SampleWorld : IDisposable
{
    private readonly HeadlessWindowHost _host;
    private readonly LocalServicesFixture _services;

    public SampleWorld(LocalServicesFixture services)
    {
        _services = services;
        var root = RepositoryRoot();
        var built = Path.Combine(root, "artifacts", "build", "package");
        if (!Directory.Exists(built))
        {
            throw new DirectoryNotFoundException($"{built} is missing: build Tavik.slnx first.");
        }
        Engine = new TestEngine(configure: o => o with
        {
            ScreenWidth = 1280,
            ScreenHeight = 720,
            PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = services.BaseUrl },
        });
        Engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        _host = new HeadlessWindowHost();
        _host.Attach(Engine.Runtime);
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Engine.PackageDataFolder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scene = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(root, "app", "PackageData", "Scenes", "Launch.scene.json")));
        foreach (var flag in new[] { "IsCheckRemoteConfig", "m_EnableHotFix", "m_EnableHotCode" })
        {
            foreach (var token in scene.SelectTokens("$..fields." + flag).ToList())
            {
                token.Replace(false);
            }
        }
        var scenePath = Path.Combine(Engine.PackageDataFolder, "Scenes", "Launch.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        File.WriteAllText(scenePath, scene.ToString());
        var ads = Path.Combine(Engine.PackageDataFolder, "Ads");
        Directory.CreateDirectory(ads);
        File.Copy(Path.Combine(root, "app", "PackageData", "Ads", "AdsConfig.json"), Path.Combine(ads, "AdsConfig.json"));
        ScriptedAdNetwork.Instance.Script = new AdNetworkScript { Default = new PlacementScript { LoadLatency = TimeSpan.Zero, Duration = TimeSpan.FromSeconds(1) } };
        Seed(root);
        var attempt = Engine.Runtime.HotCode.BeginAttempt();
        attempt.LoadAssembly(File.ReadAllBytes(Path.Combine(root, "artifacts", "hotcode", "Assembly-Script.dll")), 0);
        Engine.Runtime.HotCode.Commit(attempt);
    }

    public TestEngine Engine { get; }

    public void Dispose()
    {
        _services.Faults.ClearAll();
        _host.Dispose();
        Engine.Dispose();
    }

    /// <summary>Loads the first scene and steps until the main menu is open and the splash gone.</summary>
    public void StartToMenu()
    {
        SceneManager.LoadScene("Scenes/Launch.scene.json");
        Engine.StepUntil(() => Engine.Logs.Contains("Main menu opened"), maxFrames: 60);
        Engine.StepUntil(() => CoreMain.Splash is { IsHide: true }, maxFrames: 180);
        Engine.StepUntilCrossThread(() => Engine.Logs.Contains("Sample: ad network started"));
        Engine.Step();
    }

    /// <summary>The open forms with their sorting orders, e.g. "HudForm:0 MainMenuForm:100".</summary>
    public static string OpenForms() =>
        string.Join(" ", CoreHotFix.UI!.GetAll().Select(f => f.GetType().Name + ":" + f.Canvas!.SortingOrder));

    /// <summary>Clicks the object at <paramref name="path"/> (under "UIForms/Root/") and steps until <paramref name="until"/> holds.</summary>
    public void Click(string path, Func<bool> until)
    {
        UserInterface.Current.Events.QueueClick("UIForms/Root/" + path);
        Engine.StepUntilCrossThread(until);
    }

    /// <summary>Clicks and steps until a log line contains <paramref name="line"/>.</summary>
    public void ClickUntilLog(string path, string line) => Click(path, () => Engine.Logs.Contains(line));

    /// <summary>The content of the text at <paramref name="path"/> under "UIForms/Root/".</summary>
    public static string TextAt(string path) => SceneObject.Find("UIForms/Root/" + path)!.GetComponent<Text>()!.Content;

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Tavik.slnx not found above " + AppContext.BaseDirectory);
    }

    // The player's own services start from the same file; a fresh state per test keeps the tests apart.
    private void Seed(string root)
    {
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "tools", "localservices", "Seeds", "service-server.json")))!;
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            using var admin = new HttpClient();
            Post(admin, "/admin/service/state", seed);
            Post(admin, "/admin/friend/state", seed["friendServer"]!.DeepClone());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private void Post(HttpClient admin, string path, JsonNode body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _services.Url(path)) { Content = JsonContent.Create(body) };
        using var response = admin.Send(request);
        response.EnsureSuccessStatusCode();
    }
}
