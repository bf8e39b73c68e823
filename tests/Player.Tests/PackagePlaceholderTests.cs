using Engine.Loop;
using Engine.Storage;
using Newtonsoft.Json.Linq;

namespace Player.Tests;

public sealed class PackagePlaceholderTests
{
    [Fact]
    public void ShippedPackage_LocalServicesPlaceholder_ResolvesInTheSceneAndTheBundleList()
    {
        using var data = new TempFolder();
        var package = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "PackageData");
        using var runtime = EngineRuntime.Start(new EngineOptions
        {
            DataFolder = data.Path,
            PackageDataFolder = package,
            PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = "http://127.0.0.1:4321" },
        });

        var bundle = JObject.Parse(TextResources.Load("BuiltInBundle")!);
        var scene = runtime.Folders.ReadPackageText(Path.Combine(package, "Scenes", "Launch.scene.json"));
        var launcher = JObject.Parse(scene).SelectTokens("$..components[*]").Single(c => ((string?)c["type"])!.StartsWith("Orvane.Framework.GameLauncher,", StringComparison.Ordinal));

        Assert.Equal("http://127.0.0.1:4321/content/{TavikCurrentChannel}/catalog.json", (string?)bundle["RemoteCatalogUrl"]);
        Assert.Equal("http://127.0.0.1:4321/checkupdate", (string?)launcher["fields"]!["m_CheckUpdatesConfigUrl"]);
        foreach (var file in Directory.EnumerateFiles(package, "*.json", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain("127.0.0.1:", File.ReadAllText(file));
        }
    }
}
