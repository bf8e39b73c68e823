using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Logging;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineCollection.Name)]
public sealed class ContentUpdateTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    /// <summary>An empty built-in catalog whose remote side (named by the built-in bundle list) lists one text asset in one bundle.</summary>
    private static byte[] PublishContent(HotUpdateWorld world, string text)
    {
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("hello.txt").Open();
            entry.Write(Encoding.UTF8.GetBytes(text));
        }
        var bundle = zip.ToArray();
        File.WriteAllBytes(Path.Combine(RemoteFolder(world), "ui.zip"), bundle);
        PublishCatalog(world, $$"""{"bundles":[{"name":"ui.zip","size":{{bundle.Length}},"hash":"{{Convert.ToHexString(MD5.HashData(bundle))}}"}],"assets":[{"key":"hello","provider":"text","bundle":"ui.zip","entry":"hello.txt","labels":["LocalizationXml"]}]}""");
        return bundle;
    }

    /// <summary>An empty built-in catalog, and the remote one with its hash and the signature the build step makes.</summary>
    private static void PublishCatalog(HotUpdateWorld world, string catalog)
    {
        var aa = Path.Combine(world.Engine.PackageDataFolder, "aa");
        Directory.CreateDirectory(aa);
        File.WriteAllText(Path.Combine(aa, "catalog.json"), """{"bundles":[],"assets":[]}""");
        var bytes = Encoding.UTF8.GetBytes(catalog);
        File.WriteAllBytes(Path.Combine(RemoteFolder(world), "catalog.json"), bytes);
        File.WriteAllText(Path.Combine(RemoteFolder(world), "catalog.hash"), Convert.ToHexString(MD5.HashData(bytes)));
        File.WriteAllText(Path.Combine(RemoteFolder(world), "catalog.sig"), world.Sign(bytes));
    }

    private static string RemoteFolder(HotUpdateWorld world) => Path.Combine(world.Services.ContentRoot, world.Channel);

    private static HotUpdateWorld WorldWithChangedContent(LocalServicesFixture services, out byte[] bundle)
    {
        var world = new HotUpdateWorld(services);
        var hot = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", hot.Info)), hot);
        world.Publish(HotUpdateWorld.Record("1.0.0", 1000, ("assembly-Script", hot.Info)));
        bundle = PublishContent(world, "hello v2");
        return world;
    }

    [Fact]
    public void Check_RemoteContentChanged_UpdatesCatalogDownloadsBundleOnceAndCachesRecord()
    {
        using var world = WorldWithChangedContent(services, out var bundle);

        Assert.True(world.Check());

        Assert.Equal([1000 / 1000f / 1000f], world.Launcher.DialogSizes);
        Assert.Equal(1000, world.Launcher.Progress[^1]);
        Assert.Equal(1000, HotUpdateWorld.CachedRecord()!.SumSize);
        var catalog = AssetCatalog.Current;
        Assert.Single(Directory.GetFiles(catalog.BundleCacheFolder));
        var load = catalog.LoadAssetAsync<string>("hello");
        Assert.Equal("hello v2", world.Engine.Await(load.Task));
        catalog.Release(load);

        // Unchanged now: nothing is listed, nothing fetched again.
        var size = catalog.GetDownloadSizeAsync(["hello"]);
        Assert.Equal(0, world.Engine.Await(size.Task));
        var updates = catalog.CheckForCatalogUpdatesAsync();
        Assert.Empty(world.Engine.Await(updates.Task));
    }

    [Fact]
    public void DownloadPoll_DownloadEndsBetweenFrames_TheWaitEndsWithoutAFrame()
    {
        using var engine = new TestEngine();
        var download = engine.Runtime.Catalog.GetDownloadSizeAsync([]);
        var poll = Tavik.Framework.Runtime.Launcher.EndOfFrameOrEnd(download);

        // The host's wait between frames runs the operation, which ends there.
        engine.Runtime.Loop.RunPosted();
        Assert.True(download.IsDone);

        // The time-out bounds a hang only; no frame is stepped meanwhile.
        Assert.True(SpinWait.SpinUntil(() => poll.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal(0, Engine.Time.GameTime.FrameCount);
        engine.Runtime.Catalog.Release(download);
    }

    [Fact]
    public void Check_ContentDownload_SpreadsWhatTheAssembliesLeftOfTheTotalOverTheContentBytes()
    {
        // The second bundle is held back by its server, so the progress can be read with exactly the first one in.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = RandomNumberGenerator.GetBytes(300);
        var second = RandomNumberGenerator.GetBytes(700);
        using var held = new LoopbackHttpServer(async _ =>
        {
            await gate.Task;
            return new LoopbackHttpServer.Response(200, second, new Dictionary<string, string>());
        });
        using var world = new HotUpdateWorld(services);
        var shipped = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", shipped.Info)), shipped);
        world.Publish(HotUpdateWorld.Record("1.0.0", 2002, ("assembly-Script", changed.Info)), changed);
        File.WriteAllBytes(Path.Combine(RemoteFolder(world), "a.bin"), first);
        PublishCatalog(world, $$"""
            {"bundles":[
              {"name":"a.bin","size":300,"hash":"{{Convert.ToHexString(MD5.HashData(first))}}"},
              {"name":"b.bin","size":700,"hash":"{{Convert.ToHexString(MD5.HashData(second))}}","address":"{{held.BaseUrl}}/b.bin"}],
             "assets":[{"key":"a","provider":"bytes","bundle":"a.bin"},{"key":"b","provider":"bytes","bundle":"b.bin"}]}
            """);

        var check = world.Launcher.CheckRemoteUpdate();
        world.Engine.StepUntilCrossThread(() => held.Requests.Count > 0);
        world.Engine.Step(3);
        var withTheFirstBundleIn = world.Launcher.Progress[^1];
        gate.SetResult();

        Assert.True(world.Engine.Await(check, TimeSpan.FromSeconds(20)));
        var size = changed.Info.Size;
        Assert.Equal([(2002 + size) / 1000f / 1000f], world.Launcher.DialogSizes);
        // The assembly's bytes first, then the record's 2002 content bytes spread over the 1000 the bundles have: 2.002
        // per byte, truncated toward zero (600.6 counts as 600).
        Assert.Equal(size + 600, withTheFirstBundleIn);
        Assert.Equal(size + 2002, world.Launcher.Progress[^1]);
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("replaced with its hash")]
    public void Check_RemoteCatalogNotSignedWithTheAppsKey_KeepsTheBuiltInCatalogAndFetchesNoBundle(string fault)
    {
        using var world = WorldWithChangedContent(services, out _);
        var folder = RemoteFolder(world);
        if (fault == "unsigned")
        {
            File.Delete(Path.Combine(folder, "catalog.sig"));
        }
        else
        {
            // Whoever answers for the content server can change the catalog and its hash, not its signature.
            var replaced = File.ReadAllText(Path.Combine(folder, "catalog.json")).Replace("hello.txt", "other.txt", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, "catalog.json"), replaced);
            File.WriteAllText(Path.Combine(folder, "catalog.hash"), Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(replaced))));
        }
        world.Engine.Expect("fails its signature check");

        Assert.True(world.Check());

        var catalog = AssetCatalog.Current;
        Assert.Empty(catalog.ResourceLocators.Single().Keys);
        Assert.False(Directory.Exists(catalog.BundleCacheFolder) && Directory.EnumerateFiles(catalog.BundleCacheFolder).Any());
        Assert.False(Directory.Exists(catalog.CatalogCacheFolder) && Directory.EnumerateFiles(catalog.CatalogCacheFolder).Any());
        var address = services.Url("/content/" + world.Channel + "/catalog.json");
        Assert.Single(world.Engine.Logs.Messages(LogLevel.Error), m => m.Contains("'" + address + "' fails its signature check", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void Check_ContentDownloadFails_AnswersFalseAndKeepsTheRecord(string damage)
    {
        using var world = WorldWithChangedContent(services, out var bundle);
        var file = Path.Combine(services.ContentRoot, world.Channel, "ui.zip");
        if (damage == "missing")
        {
            File.Delete(file);
        }
        else
        {
            bundle[5] ^= 0xFF;
            File.WriteAllBytes(file, bundle);
        }
        world.Engine.Expect("Download failed: content: ");
        world.Engine.Expect("Asset operation 'download dependencies' failed");

        Assert.False(world.Check());

        Assert.Null(HotUpdateWorld.CachedRecord());
        Assert.Empty(Directory.Exists(AssetCatalog.Current.BundleCacheFolder) ? Directory.GetFiles(AssetCatalog.Current.BundleCacheFolder) : []);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Catalog_NextRunWithCachedDocumentAndBundle_LoadsTheUpdatedAssetWithoutTheNetwork(bool damagedCache)
    {
        var copy = Path.Combine(Path.GetTempPath(), "engine-tests", "next-run-" + Guid.NewGuid().ToString("N"));
        string channel;
        using (var world = WorldWithChangedContent(services, out _))
        {
            Assert.True(world.Check());
            channel = world.Channel;
            CopyTree(world.Engine.DataFolder, copy);
        }
        // The remote side is gone: only the caches can answer now.
        Directory.Delete(Path.Combine(services.ContentRoot, channel), recursive: true);
        try
        {
            using var engine = new TestEngine(Path.Combine(copy, "_package"), configure: o => o with { DataFolder = copy });
            var catalog = engine.Runtime.Catalog;
            catalog.Properties.SetPropertyValue("TavikCurrentChannel", channel);
            catalog.RemoteCatalogAddress = services.Url("/content/{TavikCurrentChannel}/catalog.json");
            if (damagedCache)
            {
                var cached = Directory.GetFiles(catalog.CatalogCacheFolder, "*.json").Single();
                File.WriteAllText(cached, "{not json");
                engine.Expect("cannot be used");
                engine.Expect("could not be fetched again");
                engine.Await(catalog.InitializeAsync());
                // The built-in document is back in use; the damaged copy stays, so the next start fetches the remote one again.
                Assert.Empty(catalog.ResourceLocators.Single().Keys);
                Assert.Equal("{not json", File.ReadAllText(cached));
                return;
            }

            var load = catalog.LoadAssetAsync<string>("hello");

            Assert.Equal("hello v2", engine.Await(load.Task));
            Assert.Equal(0, engine.Await(catalog.GetDownloadSizeAsync(["hello"]).Task));
            catalog.Release(load);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
