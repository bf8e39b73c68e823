using Engine.Assets;
using Engine.Logging;
using Engine.Render;
using Engine.Scene;
using Newtonsoft.Json.Linq;
using TestSupport;
using static TestSupport.CatalogPackage;

namespace Engine.Tests;

public sealed class CatalogFailureTests
{
    /// <summary>A package with one asset "k" that cannot be loaded, the type asked for, and what the failure must say.</summary>
    private sealed record Case(Action<CatalogPackage> Build, Type Asked, Type Exception, string Message);

    private const int SymbolicLink = 0xA1FF;

    public sealed class Chain : DataAsset
    {
        public Chain? Next;
    }

    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["unknown key"] = new(p => p.Bundle("b", [Text("x.txt", "x")]).Asset("other", "text", "b", "x.txt"), typeof(TextAsset), typeof(KeyNotFoundException), "No asset has the key 'k'"),
        ["wrong type"] = new(p => p.Bundle("b", [Text("x.txt", "x")]).Asset("k", "text", "b", "x.txt"), typeof(Texture), typeof(InvalidCastException), "does not load as Texture"),
        ["missing bundle"] = new(p => p.MissingBundle("b").Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "The bundle 'b' is not at"),
        ["relative address leaving the folder"] = new(p => p.Bundle("b", [Text("x.txt", "x")], path: "../b", listedAddress: "../b").Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "leaves the catalog's data folder"),
        ["bundle larger than declared"] = new(p => p.Bundle("b", [Text("x.txt", new string('x', 500))], declaredSize: 100).Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "but its catalog declares 100"),
        ["parent step in an entry"] = new(p => p.Bundle("b", [Text("x.txt", "x"), Text("../evil.txt", "evil")]).Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "unsafe entry '../evil.txt': parent-folder step"),
        ["absolute entry"] = new(p => p.Bundle("b", [Text("/tmp/evil.txt", "evil"), Text("x.txt", "x")]).Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "absolute path"),
        ["link entry"] = new(p => p.RawBundle("b", Zip([Text("x.txt", "/etc/passwd")], SymbolicLink)).Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "symbolic link"),
        ["not a zip"] = new(p => p.RawBundle("b", "not a zip file at all"u8.ToArray()).Asset("k", "text", "b", "x.txt"), typeof(TextAsset), typeof(AssetCatalogException), "is not a readable zip file"),
        ["missing entry"] = new(p => p.Bundle("b", [Text("x.txt", "x")]).Asset("k", "text", "b", "y.txt"), typeof(TextAsset), typeof(AssetCatalogException), "has no entry 'y.txt'"),
        ["undecodable image"] = new(p => p.Bundle("b", [Text("x.png", "not a png")]).Asset("k", "sprite", "b", "x.png"), typeof(Sprite), typeof(AssetCatalogException), "cannot be read as sprite"),
        ["sprite rectangle outside"] = new(p => p.Bundle("b", [("x.png", Png(1, 1, [1, 2, 3, 4]))]).Asset("k", "sprite", "b", "x.png", extra: new JObject { ["rect"] = new JArray(0, 0, 2, 2) }), typeof(Sprite), typeof(AssetCatalogException), "does not fit"),
        ["malformed template"] = new(p => p.Bundle("b", [Text("t.template", "{\"objects\":[{\"name\":")]).Asset("k", "template", "b", "t.template"), typeof(SceneFile), typeof(AssetCatalogException), "not valid JSON"),
        ["unknown data type"] = new(p => p.Bundle("b", [Text("d.json", "{}")]).Asset("k", "data", "b", "d.json", extra: new JObject { ["type"] = "No.Such.Type" }), typeof(object), typeof(AssetCatalogException), "unknown type 'No.Such.Type'"),
        ["data asset naming itself"] = new(p => p.Bundle("b", [Text("d.json", """{"Next":{"$asset":"k"}}""")]).Asset("k", "data", "b", "d.json", extra: new JObject { ["type"] = typeof(Chain).AssemblyQualifiedName }), typeof(Chain), typeof(AssetCatalogException), "refers to itself"),
        ["unknown audio format"] = new(p => p.Bundle("b", [Text("s.flac", "x")]).Asset("k", "audio", "b", "s.flac"), typeof(object), typeof(AssetCatalogException), "'flac' is not an audio format"),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadAssetAsync_BadInput_FailsWithItsExceptionAndOneErrorLine(string name)
    {
        var (build, asked, exceptionType, message) = s_cases[name];
        using var engine = new TestEngine();
        engine.Expect("Asset operation 'k' failed");
        var package = new CatalogPackage(engine.PackageDataFolder);
        build(package);
        package.Write();
        var catalog = engine.Runtime.Catalog;
        var load = typeof(AssetCatalog).GetMethod(nameof(AssetCatalog.LoadAssetAsync))!.MakeGenericMethod(asked);
        var handle = (AssetHandle)load.Invoke(catalog, ["k"])!;
        var completions = 0;
        handle.Completed += _ => completions++;

        engine.StepUntil(() => handle.IsDone, maxFrames: 3);

        Assert.Equal(AssetHandleStatus.Failed, handle.Status);
        Assert.IsType(exceptionType, handle.Exception);
        Assert.Contains(message, handle.Exception!.Message, StringComparison.Ordinal);
        Assert.Equal(1, completions);
        Assert.Null(handle.Result);
        Assert.Single(engine.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(handle.Task.IsFaulted);
        Assert.Equal(0, catalog.GetReferenceCount("k"));
        Assert.False(catalog.IsBundleLoaded("b"));
        Assert.Empty(Directory.GetFiles(engine.DataFolder, "evil.txt", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/evil.txt"));
    }

    [Fact]
    public void InstantiateAsync_BadTargets_Fail()
    {
        using var engine = new TestEngine();
        engine.Expect("Asset operation");
        new CatalogPackage(engine.PackageDataFolder)
            .Bundle("b", [Text("two.template", """{"objects":[{"name":"A"},{"name":"B"}]}"""), Text("one.template", """{"objects":[{"name":"A"}]}"""), Text("x.txt", "x")])
            .Asset("two", "template", "b", "two.template")
            .Asset("one", "template", "b", "one.template")
            .Asset("text", "text", "b", "x.txt")
            .Write();
        var catalog = engine.Runtime.Catalog;
        var parent = new SceneObject("Parent");

        var two = catalog.InstantiateAsync("two");
        var text = catalog.InstantiateAsync("text");
        var orphan = catalog.InstantiateAsync("one", parent.Transform);
        EngineObject.DestroyImmediate(parent);
        engine.StepUntil(() => two.IsDone && text.IsDone && orphan.IsDone, maxFrames: 3);

        Assert.Contains("has 2 top objects", two.Exception!.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidCastException>(text.Exception);
        Assert.Contains("was destroyed", orphan.Exception!.Message, StringComparison.Ordinal);
        Assert.Equal(3, engine.Logs.Messages(LogLevel.Error).Count);
        Assert.Empty(SceneManager.ActiveScene.Roots);
        Assert.Equal(0, catalog.GetReferenceCount("one"));
        Assert.False(catalog.IsBundleLoaded("b"));
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("""{"bundles":[{"name":"a.bundle"}]}""", "bundles[0]: bundle 'a.bundle' needs its size")]
    [InlineData("""{"bundles":[{"name":"../a.bundle","size":5}]}""", "is not a plain file name")]
    [InlineData("""{"bundles":[{"name":"a","size":5}],"assets":[{"key":"k","provider":"text","bundle":"none"}]}""", "assets[0]: asset 'k' names the bundle 'none'")]
    [InlineData("""{"bundles":[{"name":"a","size":5}],"assets":[{"key":"k","provider":"text","bundle":"a","dependencies":["gone"]}]}""", "depends on the bundle 'gone'")]
    [InlineData("""{"bundles":[{"name":"a","size":5}],"assets":[{"key":"k","provider":"video","bundle":"a"}]}""", "'video' is not a provider")]
    [InlineData("""{"bundles":[{"name":"a","size":5}],"assets":[{"key":"k","provider":"text","bundle":"a"},{"key":"k","provider":"text","bundle":"a"}]}""", "assets[1]: the key 'k' is used twice")]
    [InlineData("""{"assets":{"key":"k"}}""", "\"assets\" is not an array")]
    public void InitializeAsync_MalformedDocument_FailsNamingThePlace(string document, string message)
    {
        using var engine = new TestEngine();
        engine.Expect("Asset operation 'k' failed");
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "aa"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "aa", AssetCatalog.CatalogFileName), document);
        var catalog = engine.Runtime.Catalog;

        var initialization = catalog.InitializeAsync();
        engine.StepUntil(() => initialization.IsCompleted, maxFrames: 3);

        var failure = Assert.IsType<AssetCatalogException>(initialization.Exception!.InnerException);
        Assert.Contains("catalog.json' is malformed", failure.Message, StringComparison.Ordinal);
        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        Assert.False(catalog.IsInitialized);
        // Later operations fail with the same error instead of working on half a catalog.
        var load = catalog.LoadAssetAsync<TextAsset>("k");
        engine.StepUntil(() => load.IsDone, maxFrames: 3);
        Assert.Same(failure, load.Exception);
        Assert.Throws<AssetCatalogException>(() => catalog.ResolveAsset("k", typeof(TextAsset)));
    }

    [Fact]
    public void Operations_FromAnotherThread_AreRefused()
    {
        using var engine = new TestEngine();
        var catalog = engine.Runtime.Catalog;
        var thrown = Task.Run(() => Record.Exception(() => catalog.LoadAssetAsync<TextAsset>("k")));
        engine.StepUntilCrossThread(() => thrown.IsCompleted);
        Assert.IsType<InvalidOperationException>(engine.Await(thrown));
    }
}
