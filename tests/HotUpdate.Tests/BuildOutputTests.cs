using System.Reflection;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using LocalServices;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>The local services serving the build step's remote content (artifacts/build/services).</summary>
public sealed class BuildOutputServices : IAsyncLifetime
{
    public LocalServicesHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            LogSink = LocalServicesFixture.ToEngineLog,
            ContentRoot = Path.Combine(BuildOutputTests.BuildFolder, "services"),
        });
    }

    public async Task DisposeAsync() => await Host.StopAsync();
}

[Collection(EngineCollection.Name)]
public sealed class BuildOutputTests(BuildOutputServices services) : IClassFixture<BuildOutputServices>
{
    public static string BuildFolder => Path.Combine(Repository.Root, "artifacts", "build");

    /// <summary>The shipped package (content version 1) with the app's first-scene settings, against the services offering version 2.</summary>
    private TestEngine StartPlayer(out TestLauncher launcher)
    {
        var engine = new TestEngine();
        CopyTree(Path.Combine(BuildFolder, "package"), engine.PackageDataFolder);
        var bundleList = Path.Combine(engine.PackageDataFolder, "Resources", "BuiltInBundle.json");
        File.WriteAllText(bundleList, File.ReadAllText(bundleList).Replace("{LocalServices}", services.Host.BaseUrl, StringComparison.Ordinal));
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(Repository.Root, "app", "PackageData", "Scenes", "Launch.scene.json")));
        var framework = scene.SelectTokens("$..components[*]").Single(c => ((string)c["type"]!).StartsWith("Tavik.Framework.Runtime.TavikFramework,", StringComparison.Ordinal));
        SceneManager.LoadSceneFromText("Launch", new JObject
        {
            ["objects"] = new JArray(
                new JObject { ["name"] = "Framework", ["components"] = new JArray(framework) },
                new JObject
                {
                    ["name"] = "Launcher",
                    ["active"] = false,
                    ["components"] = new JArray(new JObject
                    {
                        ["type"] = "HotUpdate.Tests.TestLauncher, HotUpdate.Tests",
                        ["fields"] = new JObject { ["IsCheckRemoteConfig"] = true, ["m_CheckUpdatesConfigUrl"] = services.Host.BaseUrl + "/checkupdate" },
                    }),
                }),
        }.ToString());
        launcher = SceneObject.FindFirst<TestLauncher>(includeInactive: true)!;
        launcher.Prepare();
        return engine;
    }

    [Fact]
    public void Check_BuildOutputVersion2Offered_DownloadsChangedCodeAndContentThenNothing()
    {
        using (var engine = StartPlayer(out var launcher))
        {
            Assert.True(engine.Await(launcher.CheckRemoteUpdate(), TimeSpan.FromSeconds(30)));

            Assert.Single(launcher.DialogSizes);
            var status = launcher.CurrentDownloadStatus;
            Assert.True(status.TotalBytes > 0);
            Assert.Equal(status.TotalBytes, launcher.Progress[^1]);
            Assert.Equal(["start", "end"], launcher.Steps);
            var hot = Assert.Single(EngineRuntime.Require().HotCode.LiveAssemblies);
            Assert.Equal("2", ContentVersionOf(hot));
            Assert.Equal(2, EngineRuntime.Require().HotCode.LiveMetadata.Count);
            Assert.True(Tavik.Framework.Runtime.Launcher.ReadCachedVersionInfo()!.DllHashs["assembly-Script"].Persistent);

            var catalog = AssetCatalog.Current;
            var text = catalog.LoadAssetAsync<string>("Texts/Welcome.txt");
            Assert.Equal("Orvane: content version 2, the update.", engine.Await(text.Task).Trim());
            catalog.Release(text);

            // Everything is on the device now: a second check asks nothing and loads version 2 again.
            launcher.DialogSizes.Clear();
            Assert.True(engine.Await(launcher.CheckRemoteUpdate(), TimeSpan.FromSeconds(30)));
            Assert.Empty(launcher.DialogSizes);
            Assert.Equal("2", ContentVersionOf(Assert.Single(EngineRuntime.Require().HotCode.LiveAssemblies)));
        }
    }

    private static string? ContentVersionOf(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ContentVersion")?.Value;

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
