using System.Globalization;
using Engine.Assets;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Tavik.Framework.Runtime;
using TestSupport;

namespace Framework.Tests;

public sealed class LauncherTests
{
    /// <summary>Records the overridable steps the start-up flow runs, in order.</summary>
    public class RecordingLauncher : Launcher
    {
        public readonly List<string> Steps = [];

        public override void ReadBuiltInBundle()
        {
            Steps.Add("read bundle list");
            base.ReadBuiltInBundle();
        }

        public override Task OnCatalogInitializeSuccess()
        {
            Steps.Add("catalog ready:" + AssetCatalog.Current.IsInitialized);
            return base.OnCatalogInitializeSuccess();
        }

        public override TavikFramework? GetTavikFramework()
        {
            Steps.Add("framework");
            return base.GetTavikFramework();
        }

        public void ApplyRequestHook(WebRequest request) => WebRequestOverride(request);

        public string Channel => m_ChannelName;

        public string PlatformName => m_Platform;
    }

    public class GameAudio : Tavik.Framework.Runtime.Audio.AudioComponent
    {
    }

    /// <summary>A game's locator that publishes its own audio component class.</summary>
    public class GameCoreMain : CoreMain
    {
        public override void InitComponents()
        {
            base.InitComponents();
            Audio = Tavik.Framework.Runtime.Base.TavikFrameworkComponent.GetFrameworkComponent<GameAudio>();
        }
    }

    public class ProbeComponent : Tavik.Framework.Runtime.Base.TavikFrameworkComponent
    {
        public static readonly List<string> Launched = [];

        public override Task Launcher()
        {
            Launched.Add(Name);
            return Task.CompletedTask;
        }
    }

    private const string Scene = """
        {"objects":[{"name":"Launcher","components":[
          {"type":"Tavik.Framework.Runtime.TavikFramework, Tavik.Framework.Runtime","fields":{
            "CoreMainType":"Tavik.Framework.Runtime.CoreMain, Tavik.Framework.Runtime",
            "CoreHotFixType":"Tavik.Framework.Runtime.HotFix.CoreHotFix, Tavik.Framework.Runtime"}},
          {"type":"Framework.Tests.LauncherTests+RecordingLauncher, Framework.Tests","fields":{"m_EnableHotFix":false}}],
         "children":[
          {"name":"Audio","active":false,"components":[{"type":"Framework.Tests.LauncherTests+ProbeComponent, Framework.Tests"}]},
          {"name":"UI","components":[{"type":"Tavik.Framework.Runtime.UI.UIConfig, Tavik.Framework.Runtime"}]}]}]}
        """;

    private static TestEngine EngineWithBundleList(string? bundleJson)
    {
        var engine = new TestEngine();
        if (bundleJson is not null)
        {
            Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Resources"));
            File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Resources", "BuiltInBundle.json"), bundleJson);
        }
        return engine;
    }

    [Fact]
    public void StartUp_HotFixOff_RunsEveryStepInOrderToTheHandOver()
    {
        using var engine = EngineWithBundleList("""{"m_BundleNames":["ui"],"RemoteCatalogUrl":"http://h/{TavikCurrentChannel}/c.json","ChannelName":"huawei","Platform":"Android"}""");
        ProbeComponent.Launched.Clear();
        SceneManager.LoadSceneFromText("Launch", Scene);
        var launcher = SceneObject.FindFirst<RecordingLauncher>()!;

        engine.StepUntil(() => engine.Logs.Contains("Start-up finished"));

        Assert.Equal(["read bundle list", "catalog ready:True", "framework"], launcher.Steps);
        Assert.Equal(["Audio"], ProbeComponent.Launched);
        Assert.Equal("huawei", AssetCatalog.Current.Properties.GetPropertyValue("TavikCurrentChannel"));
        Assert.False(Application.IsQuitRequested);
        var messages = engine.Logs.AllMessages;
        Assert.True(messages.ToList().IndexOf("StartGame") < messages.ToList().IndexOf("OnLauncher"));
    }

    [Theory]
    [InlineData("", "TavikFramework.CoreMainType is not set")]
    [InlineData("\"CoreMainType\":\"System.Diagnostics.Process, System.Diagnostics.Process\",", "CoreMainType must be CoreMain or a subclass of it, not System.Diagnostics.Process.")]
    public void StartUp_CoreMainTypeMissingOrNotALocator_EndsTheFlowWithALoggedError(string coreMainField, string error)
    {
        using var engine = EngineWithBundleList("""{"m_BundleNames":[],"ChannelName":"c","Platform":"Android"}""");
        engine.Expect(error);
        SceneManager.LoadSceneFromText("Launch", Scene.Replace("\"CoreMainType\":\"Tavik.Framework.Runtime.CoreMain, Tavik.Framework.Runtime\",", coreMainField, StringComparison.Ordinal));
        engine.StepUntil(() => engine.Logs.Contains(error), maxFrames: 30);
        engine.Step(5);
        Assert.DoesNotContain("StartGame", engine.Logs.AllMessages);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void StartUp_CoreMainTypeSubclass_CreatedAndFillsThePropertiesItself()
    {
        using var engine = EngineWithBundleList("""{"m_BundleNames":[],"ChannelName":"c","Platform":"Android"}""");
        SceneManager.LoadSceneFromText("Launch", Scene.Replace("Tavik.Framework.Runtime.CoreMain, Tavik.Framework.Runtime", "Framework.Tests.LauncherTests+GameCoreMain, Framework.Tests", StringComparison.Ordinal));
        // An audio component without a library warns at wake.
        engine.Expect("未配置音频库");
        var audio = new SceneObject("game audio").AddComponent<GameAudio>();

        engine.StepUntil(() => engine.Logs.Contains("Start-up finished"));

        // The base fills by exact type, so only the subclass can publish a derived component.
        Assert.Same(audio, CoreMain.Audio);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("""{"m_BundleNames":null,"ChannelName":"huawei","Platform":"Android"}""", "huawei")]
    public void StartUp_NoBundleListOrNullNames_LogsAndGoesOn(string? bundleJson, string? channel)
    {
        using var engine = EngineWithBundleList(bundleJson);
        engine.Expect("无法读取到本地BuiltInBundle文件");
        SceneManager.LoadSceneFromText("Launch", Scene);
        engine.StepUntil(() => engine.Logs.Contains("Start-up finished"));
        Assert.Contains("无法读取到本地BuiltInBundle文件", engine.Logs.Messages(Engine.Logging.LogLevel.Error));
        Assert.Equal(channel, AssetCatalog.Current.Properties.GetPropertyValue("TavikCurrentChannel"));
        Assert.Empty(SceneObject.FindFirst<RecordingLauncher>()!.BuildInBundle!);
    }

    [Fact]
    public void ReadBuiltInBundle_NoChannelOrPlatform_KeepsTheDefaults()
    {
        using var engine = EngineWithBundleList("""{"m_BundleNames":["ui"],"RemoteCatalogUrl":"http://h/c.json"}""");
        var launcher = new SceneObject("l").AddComponent<RecordingLauncher>();
        launcher.Enabled = false;

        launcher.ReadBuiltInBundle();

        Assert.Equal(("test", "Android"), (launcher.Channel, launcher.PlatformName));
        Assert.Equal("test", AssetCatalog.Current.Properties.GetPropertyValue("TavikCurrentChannel"));
    }

    [Fact]
    public void CollectHotAssemblies_EntryNameFoundOnlyInFullDisplayNames_MatchesNothingMore()
    {
        using var engine = new TestEngine();
        var launcher = new SceneObject("l").AddComponent<RecordingLauncher>();
        launcher.Enabled = false;
        launcher.HotFixVersion = new HotFixVersionInfo();
        // Every full display name holds "PublicKeyToken" and "Culture"; simple names do not.
        launcher.HotFixVersion.DllHashs["a"] = new DllInfo { Name = "PublicKeyToken", IsHot = true };
        launcher.HotFixVersion.DllHashs["b"] = new DllInfo { Name = "Culture", IsHot = true };

        launcher.CollectHotAssemblies();

        Assert.Contains(typeof(Launcher).Assembly, launcher.HotAssemblies);
        Assert.DoesNotContain(typeof(object).Assembly, launcher.HotAssemblies);
        Assert.All(launcher.HotAssemblies, a => Assert.Contains("Tavik", a.GetName().Name!, StringComparison.Ordinal));
    }

    [Fact]
    public void StartUp_HotFixOnWithoutNetwork_QuitsOnce()
    {
        using var engine = EngineWithBundleList(null);
        engine.Expect("无法读取到本地BuiltInBundle文件");
        engine.Expect("没有网络： 后续不会更新catalog");
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        SceneManager.LoadSceneFromText("Launch", Scene.Replace("\"m_EnableHotFix\":false", "\"m_EnableHotFix\":true", StringComparison.Ordinal));
        engine.Step(10);
        Assert.True(Application.IsQuitRequested);
        Assert.Single(engine.Logs.AllMessages, m => m == "没有网络： 后续不会更新catalog");
        Assert.Single(engine.Logs.AllMessages, m => m == "Application quit requested");
        Assert.DoesNotContain("StartGame", engine.Logs.AllMessages);
    }

    [Fact]
    public void Hooks_LocationAndRequest_FollowBundleListAndTestDevice()
    {
        using var engine = EngineWithBundleList("""{"m_BundleNames":["ui_bundle"],"ChannelName":"huawei","Platform":"Android"}""");
        var launcher = new SceneObject("l").AddComponent<RecordingLauncher>();
        launcher.Enabled = false;
        launcher.ReadBuiltInBundle();
        var package = engine.PackageDataFolder.Replace('\\', '/');

        var bundle = new AssetLocation("http://cdn/huawei/ui_bundle.bundle", "ui_bundle", new BundleRequestOptions("ui_bundle.bundle", "h", 1));
        var unlisted = new AssetLocation("http://cdn/huawei/other.bundle", "other", new BundleRequestOptions("other.bundle", "h", 1));
        var notBundle = new AssetLocation("http://cdn/huawei/ui_bundle", "ui_bundle");
        Assert.Equal(package + "/RemoteBundle/ui_bundle", launcher.InternalIdTransformFunc(bundle));
        Assert.Equal(unlisted.InternalId, launcher.InternalIdTransformFunc(unlisted));
        Assert.Equal(notBundle.InternalId, launcher.InternalIdTransformFunc(notBundle));

        string Rewrite(string url, bool testDevice)
        {
            launcher.IsTestDevice = testDevice;
            using var request = WebRequest.Get(url);
            launcher.ApplyRequestHook(request);
            return request.Url;
        }
        Assert.Equal("http://cdn/huawei/catalog.json", Rewrite("http://cdn/huawei/catalog.json", false));
        Assert.Equal("http://cdn/huawei-taviktest/catalog.json", Rewrite("http://cdn/huawei/catalog.json", true));
        Assert.Equal("http://cdn/myhuawei/catalog.json", Rewrite("http://cdn/myhuawei/catalog.json", true));
    }

    [Fact]
    public void PackageDataFolder_RemovesOnlyTheTrailingAaSegment()
    {
        var aaInside = Path.Combine(Path.GetTempPath(), "aa", "game");
        using var engine = new TestEngine(packageDataFolder: aaInside);
        Assert.Equal(aaInside.Replace('\\', '/'), Launcher.PackageDataFolder());
    }

    [Theory]
    [InlineData(0, "0.00 bytes")]
    [InlineData(1024, "1,024 bytes")]
    [InlineData(1536, "1.50 KB")]
    [InlineData(15360, "15.0 KB")]
    [InlineData(1048576, "1,024 KB")]
    [InlineData(5.5 * 1024 * 1024 * 1024, "5.50 GB")]
    public void ToFileSize_EnglishFormatting(double bytes, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, Launcher.ToFileSize(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SaveDllInfoFile_WritesNormalRecordUnderDllAndReadsBack()
    {
        using var engine = new TestEngine();
        var launcher = new SceneObject("l").AddComponent<RecordingLauncher>();
        launcher.Enabled = false;
        launcher.HotFixVersion = new HotFixVersionInfo { CurrentBuildVersionUpdateTips = "tips", IsInWhiteList = true, Version = "1.0.0" };
        launcher.HotFixVersion.DllHashs["Game"] = new DllInfo { Name = "Game", Md5 = "0123456789abcdef0123456789ABCDEF", Size = 3, IsHot = true, Persistent = true };
        launcher.SaveDllInfoFile();

        var text = File.ReadAllText(Path.Combine(engine.DataFolder, "Dll", "VersionInfo.json"));
        Assert.StartsWith("""{"isNormalUpdate":true,"currentBuildVersionUpdateTips":"","isInWhiteList":false,"version":"1.0.0",""", text);
        var back = Launcher.ReadCachedVersionInfo()!;
        Assert.Equal("0123456789abcdef0123456789ABCDEF", back.DllHashs["game"].Md5);
        Assert.Empty(Directory.GetFiles(Path.Combine(engine.DataFolder, "Dll"), "*.tmp"));
    }

    [Fact]
    public async Task PackageReaders_AnswerBytesTextOrNull()
    {
        using var engine = new TestEngine();
        var file = Path.Combine(engine.PackageDataFolder, "record.json");
        File.WriteAllText(file, "\uFEFF{\"a\":1}");
        var text = Launcher.TextReaderInPackageData(file);
        var bytes = Launcher.BytesReaderInPackageData(file);
        var missing = Launcher.TextReaderInPackageData(file + ".none");
        engine.StepUntilCrossThread(() => text.IsCompleted && bytes.IsCompleted && missing.IsCompleted);
        Assert.Equal("{\"a\":1}", await text);
        Assert.Equal(10, (await bytes)!.Length);
        Assert.Null(await missing);
    }

    [Fact]
    public void Report_CountsFromTheBytesBeforeTheCurrentAssembly()
    {
        using var engine = new TestEngine();
        var launcher = new SceneObject("l").AddComponent<RecordingLauncher>();
        launcher.Enabled = false;
        launcher.BeginAssemblyDownload(1000, 333);
        launcher.Report(0.5f);
        Assert.Equal(1166, launcher.CurrentDownloadStatus.DownloadedBytes);
    }
}
