using System.Runtime.Loader;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.HotFix;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// The player's first scene with the sample's code loaded from its bytes and its forms in a zip bundle built from
/// content/Bundles/uiforms at test time: loading screen, hand-over, main menu, then the sample's open modes through clicks.
/// </summary>
public sealed class UISampleTests : IDisposable
{
    private static readonly Colour s_loadingBackground = new(0.0941f, 0.1098f, 0.149f, 1f);
    private static readonly Colour s_menuPanel = new(0.13f, 0.42f, 0.33f, 1f);
    private readonly TestEngine _engine;
    private readonly HeadlessWindowHost _host;

    public UISampleTests()
    {
        var built = Path.Combine(RepositoryRoot(), "artifacts", "build", "package");
        if (!Directory.Exists(built))
        {
            // Checked before the engine starts, so a missing build fails this test only.
            throw new DirectoryNotFoundException($"{built} is missing: build Tavik.slnx first.");
        }
        _engine = new TestEngine(configure: o => o with { ScreenWidth = 1280, ScreenHeight = 720 });
        _engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        _host = new HeadlessWindowHost();
        _host.Attach(_engine.Runtime);
        var root = RepositoryRoot();
        // The build step's package (catalog, bundles, records, the filled bundle list) with the app's first scene.
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_engine.PackageDataFolder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scenePath = Path.Combine(_engine.PackageDataFolder, "Scenes", "Launch.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        // The test loads the sample's code itself; the update check is not part of this flow.
        var scene = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(root, "app", "PackageData", "Scenes", "Launch.scene.json")));
        foreach (var flag in new[] { "IsCheckRemoteConfig", "m_EnableHotFix", "m_EnableHotCode" })
        {
            foreach (var token in scene.SelectTokens("$..fields." + flag).ToList())
            {
                token.Replace(false);
            }
        }
        File.WriteAllText(scenePath, scene.ToString());
        var hotCode = Path.Combine(root, "artifacts", "hotcode");
        var attempt = _engine.Runtime.HotCode.BeginAttempt();
        attempt.LoadAssembly(File.ReadAllBytes(Path.Combine(hotCode, "Assembly-Script.dll")), 0);
        _engine.Runtime.HotCode.Commit(attempt);
    }

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>The colour of the last fill or texture drawn over a screen point (top-left origin).</summary>
    private Colour Probe(float x, float y) =>
        _host.Recording.Commands.Last(c => c.Kind != RenderCommandKind.Text && c.Rect.Contains(x, y) && (c.Clip is null || c.Clip.Value.Contains(x, y))).Colour;

    private string OpenForms() =>
        string.Join(" ", CoreHotFix.UI!.GetAll().Select(f => f.GetType().Name + ":" + f.Canvas!.SortingOrder));

    private void Click(string path, Func<bool> until)
    {
        UserInterface.Current.Events.QueueClick(path);
        _engine.StepUntil(until, maxFrames: 20);
    }

    [Fact]
    public void Sample_LoadingScreenThenMainMenu_FormsOpenSwitchMaskAndCloseThroughClicks()
    {
        SceneManager.LoadScene("Scenes/Launch.scene.json");
        _engine.Step();
        Assert.Equal(s_loadingBackground, Probe(100, 100));

        _engine.StepUntil(() => _engine.Logs.Contains("Main menu opened"), maxFrames: 60);
        _engine.StepUntil(() => CoreMain.Splash is { IsHide: true }, maxFrames: 180);
        _engine.Step();
        Assert.Equal("HudForm:0 MainMenuForm:100", OpenForms());
        Assert.Equal(s_menuPanel, Probe(420, 360));

        const string menu = "UIForms/Root/MainMenuForm/Panel/Buttons/";
        Click(menu + "Settings", () => OpenForms() == "HudForm:0 SettingsForm:100");
        Assert.Equal(["MainMenuForm"], CoreHotFix.UI!.SwitchedUIForm.Select(r => r.UIFormBase!.GetType().Name));
        Click("UIForms/Root/SettingsForm/Back", () => OpenForms() == "HudForm:0 MainMenuForm:100");

        Click(menu + "Quit", () => OpenForms() == "HudForm:0 MainMenuForm:100 MaskUIForm:200 ConfirmDialog:300");
        _engine.Step();
        Assert.Equal(new Colour(0f, 0f, 0f, 0.6f), Probe(100, 600));
        Click("UIForms/Root/ConfirmDialog/Panel/No", () => OpenForms() == "HudForm:0 MainMenuForm:100");

        Click(menu + "Shop", () => OpenForms() == "HudForm:0 ShopForm:100");
        _engine.Step(120);
        Assert.NotEqual("00:00", SceneObject.Find("UIForms/Root/HudForm/Clock")!.GetComponent<Text>()!.Content);
    }

    private static string RepositoryRoot()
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
}
