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
    private readonly LocalServicesFixture _services;

    public SampleWorld(LocalServicesFixture services)
    {
        _services = services;
        var root = Repository.Root;
        var built = Path.Combine(root, "artifacts", "build", "package");
        if (!Directory.Exists(built))
        {
            // Checked before the engine starts, so a missing build fails this test only.
            throw new DirectoryNotFoundException($"{built} is missing: build Tavik.slnx first.");
        }
        Engine = new TestEngine(configure: o => o with
        {
            ScreenWidth = 1280,
            ScreenHeight = 720,
            PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = services.BaseUrl },
        });
        Engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        Host = new HeadlessWindowHost();
        Host.Attach(Engine.Runtime);
        // The build step's package (catalog, bundles, records, the filled bundle list) with the app's first scene.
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
        // The app's ad settings; the network itself is scripted here, as it is made once per process.
        var ads = Path.Combine(Engine.PackageDataFolder, "Ads");
        Directory.CreateDirectory(ads);
        File.Copy(Path.Combine(root, "app", "PackageData", "Ads", "AdsConfig.json"), Path.Combine(ads, "AdsConfig.json"));
        ScriptedAdNetwork.Instance.Script = new AdNetworkScript { Default = new PlacementScript { LoadLatency = TimeSpan.Zero, Duration = TimeSpan.FromSeconds(1) } };
        services.SeedDevelopmentState();
        var attempt = Engine.Runtime.HotCode.BeginAttempt();
        attempt.LoadAssembly(File.ReadAllBytes(Path.Combine(root, "artifacts", "hotcode", "Assembly-Script.dll")), 0);
        Engine.Runtime.HotCode.Commit(attempt);
    }

    public TestEngine Engine { get; }

    /// <summary>The headless window: its recording of the last frame's drawing and its input script.</summary>
    public HeadlessWindowHost Host { get; }

    public void Dispose()
    {
        _services.Faults.ClearAll();
        Host.Dispose();
        Engine.Dispose();
    }

    /// <summary>Loads the first scene and steps until the main menu is open and the splash gone.</summary>
    /// <param name="firstFrame">When given, one frame is stepped after the load and this runs before stepping on (the loading screen is up then).</param>
    public void StartToMenu(Action? firstFrame = null)
    {
        SceneManager.LoadScene("Scenes/Launch.scene.json");
        if (firstFrame is not null)
        {
            Engine.Step();
            firstFrame();
        }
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
}
