/*
 * Starts a test engine on the built player's package with LocalServices mapped to a loopback
 * address, then checks that the bundle list and the launch scene come back with that address
 * filled in.
 */
using Engine.Storage;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Player.Tests;

public sealed class PackagePlaceholderTests
{
    [Fact]
    public void ShippedPackage_LocalServicesPlaceholder_ResolvesInTheSceneAndTheBundleList()
    {
        var package = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "PackageData");
        using var engine = new TestEngine(package, configure: o => o with
        {
            PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = "http://127.0.0.1:4321" },
        });

        var bundle = JObject.Parse(TextResources.Load("BuiltInBundle")!);
        var scene = engine.Runtime.Folders.ReadPackageText(Path.Combine(package, "Scenes", "Launch.scene.json"));
        var launcher = JObject.Parse(scene).SelectTokens("$..components[*]").Single(c => ((string?)c["type"])!.StartsWith("Orvane.Framework.GameLauncher,", StringComparison.Ordinal));

        // Only LocalServices is given a value here, so the channel placeholder in braces must pass
        // through unchanged.
        Assert.Equal("http://127.0.0.1:4321/content/{TavikCurrentChannel}/catalog.json", (string?)bundle["RemoteCatalogUrl"]);
        Assert.Equal("http://127.0.0.1:4321/checkupdate", (string?)launcher["fields"]!["m_CheckUpdatesConfigUrl"]);
        // Substitution belongs to reading: the JSON files on disk must still be free of the
        // address after the engine has loaded them.
        foreach (var file in Directory.EnumerateFiles(package, "*.json", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain("127.0.0.1:", File.ReadAllText(file));
        }
    }
}
