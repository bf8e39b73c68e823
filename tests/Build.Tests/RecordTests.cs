/*
 * Checks the build's JSON version records against the files they describe: the stored assemblies,
 * the bundles and the app's built-in bundle list. Records are read with the framework's own
 * serializer settings, while signatures are taken from the raw JSON under the same keys. The first
 * test takes one record at a time through its entries, and the others compare whole folders or
 * whole records with each other. They all read the shared build output and leave it as it is.
 */
using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime;

namespace Build.Tests;

public sealed class RecordTests(BuildOutput output) : IClassFixture<BuildOutput>
{
    /// <summary>
    /// Ends with a slash, so a record's file name is appended directly. The rebuild and stored
    /// assembly tests build their paths from it too.
    /// </summary>
    public const string Offers = "services/records/Android/official/1.0.0/";

    /// <summary>
    /// The v1 row points at the package's folders yet expects a normal update: it offers the
    /// shipped content as an update, so its files are the package's own.
    /// </summary>
    public static TheoryData<string, string, string, bool> Records => new()
    {
        // record, the folder of its assembly files, the folder of its catalog, normal update
        { "package/Dll/VersionInfo.json", "package/Dll", "package/RemoteBundle", false },
        { Offers + "default.json", "services/official/Dll", "services/official", true },
        { Offers + "v2.json", "services/official-taviktest/Dll", "services/official-taviktest", true },
        { Offers + "v1.json", "package/Dll", "package/RemoteBundle", true },
        { "services/official/Dll/VersionInfo.json", "services/official/Dll", "services/official", true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_EachEntry_MatchesItsStoredFile(string recordPath, string dllFolder, string bundleFolder, bool normal)
    {
        var text = File.ReadAllText(output.Path(recordPath));
        // The framework's own reader takes the record, the added signature member included.
        var record = JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings)!;
        Assert.Equal(normal, record.IsNormalUpdate);
        Assert.Equal("1.0.0", record.Version);
        Assert.False(record.IsInWhiteList);
        // Compared in order, so a reordered record fails as well as one with a missing or added
        // key.
        Assert.Equal(["orvane.AOTGenerated", "orvane.Generics", "assembly-Script"], record.DllHashs.Keys);
        var signatures = ((JObject)JObject.Parse(text)["dllHashs"]!).Properties().ToDictionary(p => p.Name, p => (string)p.Value["signature"]!);
        foreach (var (key, entry) in record.DllHashs)
        {
            // The file name is built from the entry's name, not its key, and the two can differ in
            // case: the key is assembly-Script, the name Assembly-Script. The hash in the name
            // ties the file to its content.
            var stored = File.ReadAllBytes(output.Path($"{dllFolder}/{entry.Name}.{entry.Md5}.bytes"));
            Assert.Equal(stored.LongLength, entry.Size);
            // Size, hash and signature all cover the bytes as stored, which for an encrypted
            // assembly means the encrypted form.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry.Md5);
            Assert.Equal(entry.Name == "Assembly-Script", entry.IsHot);
            Assert.False(entry.Persistent);
            Assert.True(output.Verifies(stored, signatures[key]), entry.Name + "'s signature does not verify");
        }
        // Only the *.bundle files count towards the sum. The catalog files that lie beside them in
        // the remote folders are left out, and so are the assemblies.
        Assert.Equal(Directory.GetFiles(output.Path(bundleFolder), "*.bundle").Sum(f => new FileInfo(f).Length), record.SumSize);
    }

    [Fact]
    public void PackageDll_HoldsExactlyTheShippedRecordsFiles()
    {
        var record = Read("package/Dll/VersionInfo.json");
        var files = Directory.GetFiles(output.Path("package/Dll")).Select(Path.GetFileName).Order().ToArray();
        // The record itself lies in the same folder, hence the appended name. Both sides are
        // sorted because the order of a directory listing is not guaranteed, and a leftover file
        // fails as surely as a missing one.
        Assert.Equal(record.DllHashs.Values.Select(e => e.Name + "." + e.Md5 + ".bytes").Append("VersionInfo.json").Order().ToArray(), files);
    }

    [Fact]
    public void Records_ShippedAndRemote_ShareUnchangedMetadataAndDifferInCode()
    {
        var shipped = Read("package/Dll/VersionInfo.json");
        var remote = Read(Offers + "default.json");
        Assert.Equal(shipped.DllHashs["orvane.AOTGenerated"].Md5, remote.DllHashs["orvane.AOTGenerated"].Md5);
        Assert.Equal(shipped.DllHashs["orvane.Generics"].Md5, remote.DllHashs["orvane.Generics"].Md5);
        Assert.NotEqual(shipped.DllHashs["assembly-Script"].Md5, remote.DllHashs["assembly-Script"].Md5);
        Assert.NotEqual(shipped.SumSize, remote.SumSize);
        // The default and v2 offers and the record in the taviktest folder must be the same byte
        // for byte, so a change to one has to reach the others. The v1 offer below may differ from
        // the package record in isNormalUpdate alone.
        Assert.Equal(File.ReadAllBytes(output.Path(Offers + "default.json")), File.ReadAllBytes(output.Path(Offers + "v2.json")));
        Assert.Equal(File.ReadAllBytes(output.Path(Offers + "default.json")), File.ReadAllBytes(output.Path("services/official-taviktest/Dll/VersionInfo.json")));
        Assert.Equal(WithoutNormal(File.ReadAllText(output.Path("package/Dll/VersionInfo.json"))), WithoutNormal(File.ReadAllText(output.Path(Offers + "v1.json"))));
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
        // Without this, an empty folder and an empty list would agree and the test would pass.
        Assert.NotEmpty(shipped);
    }

    /// <summary>
    /// Parsing and printing again evens out whitespace, but the order of the members still counts
    /// in the comparison.
    /// </summary>
    private static string WithoutNormal(string record)
    {
        var json = JObject.Parse(record);
        json.Remove("isNormalUpdate");
        return json.ToString();
    }

    private HotFixVersionInfo Read(string relative) =>
        JsonConvert.DeserializeObject<HotFixVersionInfo>(File.ReadAllText(output.Path(relative)), TavikFramework.VersionJsonSerializerSettings)!;
}
