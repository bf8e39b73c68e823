/*
 * Checks the catalogs that a content build writes, first as files and then as something the engine
 * can load. The file tests read documents, hashes, signatures and bundles straight from the
 * BuildOutput fixture, which runs the build once for the whole class. The two load tests start a
 * TestEngine on the built package, or on a copy of the remote folder, and read the welcome text
 * through AssetCatalog.Current to see which content version comes out.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuild;
using Engine.Assets;
using Engine.Scene;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Build.Tests;

public sealed class CatalogTests(BuildOutput output) : IClassFixture<BuildOutput>
{
    /// <summary>
    /// The package keeps its bundles in a folder beside the catalog's, while the remote folders
    /// hold document and bundles together, hence the two folder arguments.
    /// </summary>
    [Theory]
    [InlineData("package/aa", "package/RemoteBundle")]
    [InlineData("services/official", "services/official")]
    [InlineData("services/official-taviktest", "services/official-taviktest")]
    public void Catalog_HashFileAndBundles_MatchTheDocument(string catalogFolder, string bundleFolder)
    {
        var catalog = File.ReadAllBytes(output.Path(catalogFolder + "/catalog.json"));
        // The whole text of the hash file is compared, so it must be the lowercase hex MD5 of the
        // exact catalog bytes, without even a trailing newline.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(catalog)), File.ReadAllText(output.Path(catalogFolder + "/catalog.hash")));
        var bundles = JObject.Parse(Encoding.UTF8.GetString(catalog))["bundles"]!;
        Assert.Equal(5, bundles.Count());
        foreach (var bundle in bundles)
        {
            var bytes = File.ReadAllBytes(output.Path(bundleFolder + "/" + (string)bundle["name"]!));
            Assert.Equal((long)bundle["size"]!, bytes.LongLength);
            Assert.Equal((string)bundle["hash"]!, Convert.ToHexStringLower(MD5.HashData(bytes)));
            // The property has to be absent: a JSON null would come back as a JValue object and
            // fail here.
            Assert.Null(bundle["address"]);
        }
    }

    [Theory]
    [InlineData("services/official")]
    [InlineData("services/official-taviktest")]
    public void RemoteCatalog_SignatureFile_VerifiesTheDocumentWithTheAssemblyKey(string catalogFolder)
    {
        var catalog = File.ReadAllBytes(output.Path(catalogFolder + "/catalog.json"));

        // The signature is Base64 text over the stored catalog bytes, so formatting the JSON again
        // after signing would break it.
        var signature = File.ReadAllText(output.Path(catalogFolder + "/" + ContentBuilder.CatalogSignatureFileName));

        Assert.True(output.Verifies(catalog, signature));
    }

    [Fact]
    public void Bundles_UnchangedBetweenVersions_KeepTheirName()
    {
        var shipped = Names("package/aa/catalog.json");
        var remote = Names("services/official/catalog.json");
        // The shared bundle must appear under one and the same name in both catalogs, while the
        // texts bundle must have a remote name that the package does not know.
        Assert.Single(shipped.Intersect(remote), n => n.StartsWith("shared.", StringComparison.Ordinal));
        Assert.Single(remote.Except(shipped), n => n.StartsWith("texts.", StringComparison.Ordinal));
    }

    [Fact]
    public void PackageCatalog_ShippedBundlesReadFromThePackage_LoadsVersionOneText()
    {
        using var engine = new TestEngine(output.Path("package"));
        var shipped = Directory.GetFiles(output.Path("package/RemoteBundle")).Select(Path.GetFileName).ToHashSet();
        // As the launcher's location hook does for the bundles the built-in bundle list names.
        AssetCatalog.Current.InternalIdTransformFunc = location => location.Data is BundleRequestOptions && shipped.Contains(location.PrimaryKey)
            ? engine.PackageDataFolder + "/RemoteBundle/" + location.PrimaryKey
            : location.InternalId;
        Assert.Equal("Orvane: content version 1.\n", LoadText(engine));
    }

    [Fact]
    public void RemoteCatalog_BundlesBesideIt_LoadsVersionTwoTextAndTemplate()
    {
        using var engine = new TestEngine();
        // The remote folder as a local catalog folder: bundle addresses are relative to the document.
        var aa = Path.Combine(engine.PackageDataFolder, "aa");
        // File.Copy does not create folders, so the target has to exist before the loop.
        Directory.CreateDirectory(aa);
        foreach (var file in Directory.GetFiles(output.Path("services/official")))
        {
            File.Copy(file, Path.Combine(aa, Path.GetFileName(file)));
        }
        Assert.Equal("Orvane: content version 2, the update.\n", LoadText(engine));
        var template = AssetCatalog.Current.LoadAssetAsync<SceneFile>("Templates/Banner.template");
        Assert.NotNull(engine.Await(template.Task, maxFrames: 10));
    }

    private static string LoadText(TestEngine engine)
    {
        var handle = AssetCatalog.Current.LoadAssetAsync<TextAsset>("Texts/Welcome.txt");
        return engine.Await(handle.Task, maxFrames: 10).Text;
    }

    private string[] Names(string catalog) =>
        JObject.Parse(File.ReadAllText(output.Path(catalog)))["bundles"]!.Select(b => (string)b["name"]!).ToArray();
}
