/*
 * Checks how an engine run picks between a built-in catalog, a cached remote one and the remote
 * one on the local services. Publish writes a bundle, its catalog, a hash and a signature; Run
 * starts an engine that verifies against the same key; UpdateOnce fills the cache that a later Run
 * on the same data folder begins with. Tests then damage the cache or the published files between
 * runs and look at which document answers. Publish has to come before UpdateOnce, and damage to
 * the cache after it. The class shares one services fixture, so the channel name keeps each test's
 * content apart.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Logging;
using TestSupport;

namespace Engine.Tests;

/// <summary>A remote catalog on the local services, its cached copy and its signature, across engine runs sharing one data folder.</summary>
// Names follow Subject_Condition_Expected.
public sealed class RemoteCatalogTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    /// <summary>
    /// The channel stays a placeholder here; Run gives it a value through a catalog property, and
    /// the address asserted in the refused-update test shows it filled in.
    /// </summary>
    private const string RemotePath = "/content/{TavikCurrentChannel}/catalog.json";

    private readonly LocalServicesFixture _services;
    /// <summary>
    /// One key serves a whole test: Publish signs with it and the check in Run verifies with its
    /// public half, so documents published in one run stay valid in the next.
    /// </summary>
    private readonly ECDsa _signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// xUnit builds a new instance per test case, so the random channel and data folder give each
    /// case its own remote content and its own cache.
    /// </summary>
    private readonly string _channel = "c" + Guid.NewGuid().ToString("N")[..8];
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "engine-tests", "remote-" + Guid.NewGuid().ToString("N"));

    public RemoteCatalogTests(LocalServicesFixture services)
    {
        _services = services;
        // The fixture outlives a single test, so faults set by an earlier one would otherwise
        // still apply here.
        _services.Faults.ClearAll();
    }

    private string RemoteFolder => Path.Combine(_services.ContentRoot, _channel);

    public void Dispose()
    {
        _signer.Dispose();
        // Deleting a missing folder throws, and a test that fails early may not have created
        // either one.
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        if (Directory.Exists(RemoteFolder))
        {
            Directory.Delete(RemoteFolder, recursive: true);
        }
    }

    /// <summary>Publishes a remote catalog listing one text asset "hello" in one bundle, with its hash and signature files.</summary>
    private byte[] Publish(string text)
    {
        Directory.CreateDirectory(RemoteFolder);
        using var zip = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the memory stream readable after that.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("hello.txt").Open();
            entry.Write(Encoding.UTF8.GetBytes(text));
        }
        var bundle = zip.ToArray();
        File.WriteAllBytes(Path.Combine(RemoteFolder, "ui.zip"), bundle);
        // Size and hash are taken from the finished zip bytes, so the catalog describes exactly
        // the ui.zip written above it.
        var catalog = Encoding.UTF8.GetBytes($$"""{"bundles":[{"name":"ui.zip","size":{{bundle.Length}},"hash":"{{Convert.ToHexString(MD5.HashData(bundle))}}"}],"assets":[{"key":"hello","provider":"text","bundle":"ui.zip","entry":"hello.txt"}]}""");
        File.WriteAllBytes(Path.Combine(RemoteFolder, "catalog.json"), catalog);
        // Hash and signature both cover the exact catalog bytes. A test that changes catalog.json
        // must rewrite the hash too if it wants only the signature to fail.
        File.WriteAllText(Path.Combine(RemoteFolder, "catalog.hash"), Convert.ToHexString(MD5.HashData(catalog)));
        File.WriteAllText(Path.Combine(RemoteFolder, "catalog.sig"), Sign(catalog));
        return catalog;
    }

    /// <summary>
    /// SignData gives the fixed-size r and s pair, 32 bytes each on this curve, so the base64 text
    /// decodes to 64 bytes, the buffer size used by the check in Run.
    /// </summary>
    private string Sign(byte[] data) => Convert.ToBase64String(_signer.SignData(data, HashAlgorithmName.SHA256));

    /// <summary>One engine run on the shared data folder: an empty built-in catalog whose remote side lies under "{LocalServices}".</summary>
    private TestEngine Run(string? servicesUrl = null)
    {
        // Passing another servicesUrl changes only the address behind "{LocalServices}"; the data
        // folder, and with it the cache, stays the same for all runs of a test.
        var engine = new TestEngine(configure: o => o with
        {
            DataFolder = _dataFolder,
            PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = servicesUrl ?? _services.BaseUrl },
        });
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "aa"));
        // The built-in catalog lists nothing, so "hello" can be found only through the cached or
        // the remote document, and an empty key list proves the built-in one is in use.
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "aa", "catalog.json"), """{"bundles":[],"assets":[]}""");
        var catalog = engine.Runtime.Catalog;
        catalog.Properties.SetPropertyValue("TavikCurrentChannel", _channel);
        // As the launcher does: the address comes from a package text, its placeholders expanded.
        catalog.RemoteCatalogAddress = engine.Runtime.Folders.ExpandPlaceholders("{LocalServices}" + RemotePath);
        // The check returns null to accept and a reason to refuse. It imports only the public key,
        // as a client that cannot sign would hold it.
        catalog.RemoteCatalogCheck = (address, document, signature) =>
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(_signer.ExportSubjectPublicKeyInfo(), out _);
            var text = Encoding.ASCII.GetString(signature);
            // The Try call comes first because FromBase64String throws on malformed text. It also
            // gives false for anything that decodes to more than 64 bytes, so such a signature is
            // refused without an exception.
            return Convert.TryFromBase64String(text, new byte[64], out _) && key.VerifyData(document, Convert.FromBase64String(text), HashAlgorithmName.SHA256)
                ? null
                : "bad signature";
        };
        return engine;
    }

    /// <summary>A first run that updates the catalog and downloads its bundle, as the launcher's content step does.</summary>
    private void UpdateOnce()
    {
        using var engine = Run();
        var catalog = engine.Runtime.Catalog;
        var changed = engine.Await(catalog.CheckForCatalogUpdatesAsync().Task);
        engine.Await(catalog.UpdateCatalogsAsync(changed).Task);
        // The bundle is fetched here as well as the catalog; without it a later run with no
        // network would know "hello" but have no bytes to load it from.
        Assert.True(engine.Await(catalog.DownloadDependenciesAsync(["hello"]).Task));
    }

    private static string LoadHello(TestEngine engine)
    {
        var load = engine.Runtime.Catalog.LoadAssetAsync<string>("hello");
        var text = engine.Await(load.Task);
        // The text is taken from the task before the handle is released, so no load stays open
        // when the engine is disposed.
        engine.Runtime.Catalog.Release(load);
        return text;
    }

    /// <summary>
    /// Single throws unless exactly one file has the extension, so each use also checks that the
    /// cache holds one document or one signature, not several.
    /// </summary>
    private string CachedFile(string extension) => Directory.GetFiles(Path.Combine(_dataFolder, "com.engine.assets", "catalogs"), "*" + extension).Single();

    [Fact]
    public void NextRun_ServicesOnAnotherPort_UseTheCachedDocumentWithoutTheNetwork()
    {
        Publish("hello v2");
        UpdateOnce();

        // Nothing listens there: only the cache can answer.
        using var engine = Run("http://127.0.0.1:1");

        // The first run used the real services address and this one a different port, so the
        // cached copy must be found although the expanded address has changed.
        Assert.Equal("hello v2", LoadHello(engine));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("edited")]
    [InlineData("unsigned")]
    [InlineData("signed by another key")]
    public void NextRun_DamagedCachedCopy_IsFetchedAgainWhenTheCatalogInitialises(string damage)
    {
        var remote = Publish("hello v2");
        UpdateOnce();
        switch (damage)
        {
            case "cut short":
                // The first 100 bytes end inside the JSON, before its brackets close.
                File.WriteAllBytes(CachedFile(".json"), remote[..100]);
                break;
            case "edited":
                // Both names have nine characters, so the edited document keeps its length and
                // still parses; only a check of its content can tell it from the published one.
                File.WriteAllText(CachedFile(".json"), Encoding.UTF8.GetString(remote).Replace("hello.txt", "other.txt", StringComparison.Ordinal));
                break;
            case "unsigned":
                File.Delete(CachedFile(".sig"));
                break;
            default:
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // This is a well-formed signature over the right bytes, so it passes the
                    // base64 step and fails only in VerifyData.
                    File.WriteAllText(CachedFile(".sig"), Convert.ToBase64String(other.SignData(remote, HashAlgorithmName.SHA256)));
                }
                break;
        }

        using var engine = Run();
        engine.Expect("cannot be used");
        engine.Await(engine.Runtime.Catalog.InitializeAsync());

        // One damaged copy must give one warning, not one for each attempt to use it.
        Assert.Single(engine.Logs.Messages(LogLevel.Warning), m => m.Contains("cannot be used", StringComparison.Ordinal));
        Assert.Equal("hello v2", LoadHello(engine));
        // The cache must be repaired too, not just bypassed: document and signature again match
        // the published files byte for byte.
        Assert.Equal(remote, File.ReadAllBytes(CachedFile(".json")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(RemoteFolder, "catalog.sig")), File.ReadAllBytes(CachedFile(".sig")));
    }

    [Fact]
    public void NextRun_DamagedCachedCopyAndNoRemote_UsesTheBuiltInAndTriesAgainAtTheNextStart()
    {
        var remote = Publish("hello v2");
        UpdateOnce();
        File.WriteAllBytes(CachedFile(".json"), remote[..100]);
        // The folder is renamed, not deleted, so the same signed bytes can come back for the last
        // run.
        Directory.Move(RemoteFolder, RemoteFolder + "-away");

        using (var offline = Run())
        {
            offline.Expect("cannot be used");
            offline.Expect("could not be fetched again");
            offline.Await(offline.Runtime.Catalog.InitializeAsync());
            // No keys means the empty built-in catalog is in use: the truncated document was not
            // partly applied.
            Assert.Empty(offline.Runtime.Catalog.ResourceLocators.Single().Keys);
        }
        Directory.Move(RemoteFolder + "-away", RemoteFolder);

        // This run starts from whatever the offline one left in the cache, so loading "hello"
        // shows that the failed fetch did not stop a later start from trying again.
        using var online = Run();
        online.Expect("cannot be used");
        online.Await(online.Runtime.Catalog.InitializeAsync());

        Assert.Equal("hello v2", LoadHello(online));
    }

    [Theory]
    [InlineData("no signature file")]
    [InlineData("a signature of other bytes")]
    [InlineData("the catalog and its hash replaced")]
    public void UpdateCatalogs_SignatureRefused_KeepsThePreviousDocumentAndCachesNothing(string fault)
    {
        var remote = Publish("hello v2");
        switch (fault)
        {
            case "no signature file":
                File.Delete(Path.Combine(RemoteFolder, "catalog.sig"));
                break;
            case "a signature of other bytes":
                // The signature is valid for the bytes 1, 2, 3, so the key is right and only the
                // signed content differs.
                File.WriteAllText(Path.Combine(RemoteFolder, "catalog.sig"), Sign([1, 2, 3]));
                break;
            default:
                // Whoever answers for the server can change the catalog and its hash, but not sign them.
                var replaced = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(remote).Replace("\"hello\"", "\"hello2\"", StringComparison.Ordinal));
                File.WriteAllBytes(Path.Combine(RemoteFolder, "catalog.json"), replaced);
                File.WriteAllText(Path.Combine(RemoteFolder, "catalog.hash"), Convert.ToHexString(MD5.HashData(replaced)));
                break;
        }
        using var engine = Run();
        var catalog = engine.Runtime.Catalog;
        engine.Expect("fails its signature check");
        var changed = engine.Await(catalog.CheckForCatalogUpdatesAsync().Task);

        var update = catalog.UpdateCatalogsAsync(changed);
        var failure = Assert.Throws<AssetCatalogException>(() => engine.Await(update.Task));

        Assert.Contains("'" + _services.BaseUrl + "/content/" + _channel + "/catalog.json' fails its signature check", failure.Message, StringComparison.Ordinal);
        // The refusal may be logged once; a second warning or error, for example from a retry,
        // would fail here.
        Assert.Single(engine.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.Empty(catalog.ResourceLocators.Single().Keys);
        // The folder test must come first, since enumerating a missing folder throws. A missing
        // and an empty cache folder both count as nothing cached.
        Assert.False(Directory.Exists(catalog.CatalogCacheFolder) && Directory.EnumerateFiles(catalog.CatalogCacheFolder).Any());
    }
}
