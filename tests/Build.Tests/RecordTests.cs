using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime;

namespace Build.Tests;

public sealed class RecordTests(BuildOutput output) : IClassFixture<BuildOutput>
{
    public static TheoryData<string, string, bool> Records => new()
    {
        // record folder (with Dll/ and the catalog beside it), catalog folder, normal update
        { "package", "package/aa", false },
        { "services/official", "services/official", true },
        { "services/official-taviktest", "services/official-taviktest", true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_EachEntry_MatchesItsStoredFile(string folder, string catalogFolder, bool normal)
    {
        var text = File.ReadAllText(output.Path(folder + "/Dll/VersionInfo.json"));
        // The framework's own reader takes the record, the added signature member included.
        var record = JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings)!;
        Assert.Equal(normal, record.IsNormalUpdate);
        Assert.Equal("1.0.0", record.Version);
        Assert.False(record.IsInWhiteList);
        Assert.Equal(["orvane.AOTGenerated", "orvane.Generics", "assembly-Script"], record.DllHashs.Keys);
        var signatures = ((JObject)JObject.Parse(text)["dllHashs"]!).Properties().ToDictionary(p => p.Name, p => (string)p.Value["signature"]!);
        var files = Directory.GetFiles(output.Path(folder + "/Dll"), "*.bytes").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(record.DllHashs.Values.Select(e => e.Name + "." + e.Md5 + ".bytes").Order().ToArray(), files);
        foreach (var (key, entry) in record.DllHashs)
        {
            var stored = File.ReadAllBytes(output.Path($"{folder}/Dll/{entry.Name}.{entry.Md5}.bytes"));
            Assert.Equal(stored.LongLength, entry.Size);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry.Md5);
            Assert.Equal(entry.Name == "Assembly-Script", entry.IsHot);
            Assert.False(entry.Persistent);
            Assert.True(output.Verifies(stored, signatures[key]), entry.Name + "'s signature does not verify");
        }
        var catalog = File.ReadAllBytes(output.Path(catalogFolder + "/catalog.json"));
        var bundleBytes = JObject.Parse(System.Text.Encoding.UTF8.GetString(catalog))["bundles"]!.Sum(b => (long)b["size"]!);
        Assert.Equal(catalog.Length + bundleBytes, record.SumSize);
    }

    [Fact]
    public void Records_ShippedAndRemote_ShareUnchangedMetadataAndDifferInCode()
    {
        var shipped = Read("package/Dll/VersionInfo.json");
        var remote = Read("services/official/Dll/VersionInfo.json");
        Assert.Equal(shipped.DllHashs["orvane.AOTGenerated"].Md5, remote.DllHashs["orvane.AOTGenerated"].Md5);
        Assert.Equal(shipped.DllHashs["orvane.Generics"].Md5, remote.DllHashs["orvane.Generics"].Md5);
        Assert.NotEqual(shipped.DllHashs["assembly-Script"].Md5, remote.DllHashs["assembly-Script"].Md5);
        Assert.NotEqual(shipped.SumSize, remote.SumSize);
        Assert.Equal(File.ReadAllBytes(output.Path("services/official/Dll/VersionInfo.json")), File.ReadAllBytes(output.Path("services/official-taviktest/Dll/VersionInfo.json")));
    }

    [Fact]
    public void BuiltInBundle_ListsThePackagedBundles_AndKeepsTheAppsSettings()
    {
        var text = File.ReadAllText(output.Path("package/Resources/BuiltInBundle.json"));
        var list = Engine.Serialization.EngineJson.FromJson<BuiltInBundle>(text)!;
        var app = JObject.Parse(File.ReadAllText(output.Inputs.BuiltInBundleFile));
        Assert.Equal((string)app["ChannelName"]!, list.ChannelName);
        Assert.Equal((string)app["Platform"]!, list.Platform);
        Assert.Equal((string)app["RemoteCatalogUrl"]!, list.RemoteCatalogUrl);
        var shipped = Directory.GetFiles(output.Path("package/RemoteBundle")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(shipped, list.BundleNames.Order().ToArray());
        Assert.NotEmpty(shipped);
    }

    private HotFixVersionInfo Read(string relative) =>
        JsonConvert.DeserializeObject<HotFixVersionInfo>(File.ReadAllText(output.Path(relative)), TavikFramework.VersionJsonSerializerSettings)!;
}
