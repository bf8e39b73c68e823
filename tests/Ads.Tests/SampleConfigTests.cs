using System.Text.Json;
using AnyThinkPlugin;
using Engine.Assets;
using Tavik.Framework.Runtime.Ads;
using TestSupport;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class SampleConfigTests
{
    private static readonly string s_packageData = Path.Combine(Repository.Root, "app", "PackageData");

    [Fact]
    public void SamplePackageData_AdsConfigAndNetworkScript_ReadWithDevelopmentValues()
    {
        var config = DataAsset.FromJson<AdsConfig>(File.ReadAllText(Path.Combine(s_packageData, "Ads", "AdsConfig.json")), "AdsConfig.json");
        var script = AdNetworkScript.Parse(File.ReadAllText(Path.Combine(s_packageData, AdNetworkScript.PackagePath)));

        Assert.All(new[] { config.AppId, config.AppKey, config.Video, config.Interstitial, config.Banner }, v => Assert.StartsWith("dev-only-", v));
        Assert.Equal(AdLoadOutcome.NoFill, script.For(config.Interstitial).Load);
        Assert.Equal(TimeSpan.FromSeconds(5), script.For(config.Video).Duration);
    }

    [Fact]
    public void NetworkScript_MalformedPackageFile_IsLoggedAndEveryAdFills()
    {
        using var engine = new TestEngine();
        engine.Expect("cannot be read; every ad fills");
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Ads"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, AdNetworkScript.PackagePath), """{"Default":{"Load":"Sometimes"}}""");

        var script = ScriptedAdNetwork.Instance.Script;

        Assert.Equal(AdLoadOutcome.Fill, script.Default.Load);
        Assert.Throws<JsonException>(() => AdNetworkScript.Parse("""{"Unknown":1}"""));
    }
}
