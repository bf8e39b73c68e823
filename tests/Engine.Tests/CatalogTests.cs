using Engine.Assets;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Newtonsoft.Json.Linq;
using TestSupport;
using static TestSupport.CatalogPackage;

namespace Engine.Tests;

public sealed class CatalogTests
{
    public class Marker : SceneBehaviour
    {
        public string Label = "";
        public bool Woken;

        private void OnSceneWake() => Woken = true;
    }

    public class Holder : SceneBehaviour
    {
        public TextAsset? Text;
        public Sprite? Icon;
    }

    public sealed class Palette : DataAsset
    {
        public string Title = "";
        public Sprite? Icon;
    }

    private const string Template = """
        {"objects":[{"name":"Form","components":[{"type":"Engine.Tests.CatalogTests+Marker, Engine.Tests","fields":{"Label":"from template"}}],
          "children":[{"name":"Child"}]}]}
        """;

    // Red, green, blue / white, black, half-transparent grey.
    private static readonly byte[] s_pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128];

    private static TestEngine StandardEngine()
    {
        var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder)
            .Bundle("texts.bundle", [Text("zh/scene.xml", "<scene/>"), Text("zh/script.xml", "<script/>"), Text("en/scene.xml", "<en/>"), Text("hello.txt", "\uFEFFhello")])
            .Bundle("ui.bundle", [Text("Form.template", Template), ("icons.png", Png(3, 2, s_pixels)), Text("palette.json", """{"Title":"warm","Icon":{"$asset":"Icons/blue"}}""")])
            .Bundle("common.bundle", [Text("shared.txt", "shared")])
            .Asset("Loc/zh/LocalizationSceneDictionary.xml", "text", "texts.bundle", "zh/scene.xml", ["ChineseSimplified", "LocalizationXml"])
            .Asset("Loc/zh/LocalizationScriptDictionary.xml", "text", "texts.bundle", "zh/script.xml", ["ChineseSimplified", "LocalizationXml"])
            .Asset("Loc/en/LocalizationSceneDictionary.xml", "text", "texts.bundle", "en/scene.xml", ["English", "LocalizationXml"])
            .Asset("Texts/hello.txt", "text", "texts.bundle", "hello.txt", ["ChineseSimplified"])
            .Asset("UI/Form.template", "template", "ui.bundle", "Form.template", dependencies: ["common.bundle"])
            .Asset("Icons/all", "texture", "ui.bundle", "icons.png")
            .Asset("Icons/blue", "sprite", "ui.bundle", "icons.png", extra: new JObject { ["rect"] = new JArray(2, 0, 1, 2), ["pivot"] = new JArray(0, 1) })
            .Asset("Data/palette.json", "data", "ui.bundle", "palette.json", extra: new JObject { ["type"] = typeof(Palette).AssemblyQualifiedName })
            .Write();
        return engine;
    }

    [Fact]
    public void LoadAssetAsync_TextByKey_CompletesInALaterFrameOnTheMainThread()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;
        var seen = new List<string>();

        var handle = catalog.LoadAssetAsync<string>("Texts/hello.txt");
        handle.Completed += h => seen.Add("completed:" + h.Result + ":" + (Environment.CurrentManagedThreadId == catalog.MainThread.MainThreadId));

        Assert.Equal(AssetHandleStatus.None, handle.Status);
        Assert.Empty(seen);
        engine.StepUntil(() => handle.IsDone, maxFrames: 3);
        Assert.Equal(AssetHandleStatus.Succeeded, handle.Status);
        Assert.Equal(["completed:hello:True"], seen);
        Assert.Equal(1f, handle.Progress);
        Assert.Null(handle.Exception);

        // A callback added after completion still never runs inside the call that added it.
        handle.Completed += _ => seen.Add("late");
        Assert.Single(seen);
        engine.Step();
        Assert.Equal("late", seen[^1]);
        Assert.Equal("hello", engine.Await(handle.Task));
    }

    [Fact]
    public void LoadAssetAsync_StartedInTheTaskStage_CompletesInTheSameFrameNotInsideTheCall()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;
        AssetHandle<string>? handle = null;
        var statusInCall = AssetHandleStatus.Succeeded;
        engine.Runtime.MainThread.Post(_ =>
        {
            handle = catalog.LoadAssetAsync<string>("Texts/hello.txt");
            statusInCall = handle.Status;
        }, null);

        engine.Step();

        Assert.Equal(AssetHandleStatus.None, statusInCall);
        Assert.Equal(AssetHandleStatus.Succeeded, handle!.Status);
        Assert.Equal("hello", handle.Result);
    }

    [Fact]
    public void Completed_ThrowingCallback_IsLoggedAndTheOthersStillRun()
    {
        using var engine = StandardEngine();
        engine.Expect("Unhandled exception in a Completed callback");
        var seen = new List<string>();
        var handle = engine.Runtime.Catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
        handle.Completed += _ => throw new InvalidOperationException("callback fault");
        handle.Completed += h => seen.Add(h.Result!.Text);

        engine.StepUntil(() => handle.IsDone, maxFrames: 3);

        Assert.Equal(AssetHandleStatus.Succeeded, handle.Status);
        Assert.Equal(["hello"], seen);
        Assert.Contains("callback fault", engine.Logs.Messages(Engine.Logging.LogLevel.Error).Single(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(MergeMode.Intersection, new[] { "ChineseSimplified", "LocalizationXml" }, new[] { "LocalizationSceneDictionary:<scene/>", "LocalizationScriptDictionary:<script/>" })]
    [InlineData(MergeMode.Union, new[] { "English", "ChineseSimplified" }, new[] { "LocalizationSceneDictionary:<en/>", "LocalizationSceneDictionary:<scene/>", "LocalizationScriptDictionary:<script/>", "hello:hello" })]
    [InlineData(MergeMode.Intersection, new[] { "English", "ChineseSimplified" }, new string[0])]
    [InlineData(MergeMode.Union, new[] { "NoSuchLabel" }, new string[0])]
    public void LoadAssetsAsync_Labels_MergeAndKeepDocumentOrder(MergeMode mode, string[] labels, string[] expected)
    {
        using var engine = StandardEngine();
        var perAsset = new List<string>();

        var handle = engine.Runtime.Catalog.LoadAssetsAsync<TextAsset>(labels, t => perAsset.Add(t.Name + ":" + t.Text), mode);
        var result = engine.Await(handle.Task, maxFrames: 3);

        Assert.Equal(expected, result.Select(t => t.Name + ":" + t.Text));
        Assert.Equal(expected, perAsset);
    }

    [Fact]
    public void LoadAssetsAsync_LabelOverMixedProviders_TakesOnlyAssetsOfTheAskedType()
    {
        using var engine = StandardEngine();
        var all = engine.Await(engine.Runtime.Catalog.LoadAssetsAsync<object>(["Icons/all", "Texts/hello.txt"], null).Task);
        var texts = engine.Await(engine.Runtime.Catalog.LoadAssetsAsync<TextAsset>(["Icons/all", "Texts/hello.txt"], null).Task);

        Assert.Equal(2, all.Count);
        Assert.Equal(["hello"], texts.Select(t => t.Name));
    }

    [Fact]
    public void Release_SharedLoads_CountDownAndDropAssetAndBundleAtZero()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;
        var first = catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
        var second = catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
        engine.StepUntil(() => first.IsDone && second.IsDone, maxFrames: 3);

        Assert.Same(first.Result, second.Result);
        Assert.Equal(2, catalog.GetReferenceCount("Texts/hello.txt"));
        Assert.True(catalog.Release(first));
        Assert.Equal(1, catalog.GetReferenceCount("Texts/hello.txt"));
        Assert.True(catalog.IsBundleLoaded("texts.bundle"));
        Assert.False(first.IsValid);
        Assert.False(catalog.Release(first));
        Assert.Equal(1, catalog.GetReferenceCount("Texts/hello.txt"));

        Assert.True(catalog.Release(second));
        Assert.Equal(0, catalog.GetReferenceCount("Texts/hello.txt"));
        Assert.False(catalog.IsBundleLoaded("texts.bundle"));

        // Loaded again after the drop, it is read anew.
        var third = catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
        engine.StepUntil(() => third.IsDone, maxFrames: 3);
        Assert.NotSame(first.Result, third.Result);
    }

    [Fact]
    public void Release_BeforeCompletion_ReportsNothingAndHoldsNothing()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;
        var completions = 0;
        var handle = catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
        handle.Completed += _ => completions++;

        Assert.True(catalog.Release(handle));
        engine.Step(3);

        Assert.Equal(0, completions);
        Assert.True(handle.Task.IsCanceled);
        Assert.Equal(0, catalog.GetReferenceCount("Texts/hello.txt"));
        Assert.False(catalog.IsBundleLoaded("texts.bundle"));
    }

    [Fact]
    public void InstantiateAsync_Template_BuildsUnderTheParentAndReleaseInstanceDestroysIt()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;
        var parent = new SceneObject("StandBy");
        var stranger = new SceneObject("Stranger");

        var handle = catalog.InstantiateAsync("UI/Form.template", parent.Transform);
        var again = catalog.InstantiateAsync("UI/Form.template", parent.Transform);
        var instance = engine.Await(handle.Task, maxFrames: 3);
        engine.Await(again.Task, maxFrames: 3);

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal("Child", instance.Transform.GetChild(0).SceneObject.Name);
        var marker = instance.GetComponent<Marker>()!;
        Assert.True(marker.Woken);
        Assert.Equal("from template", marker.Label);
        Assert.Equal(2, catalog.GetReferenceCount("UI/Form.template"));
        Assert.True(catalog.IsBundleLoaded("common.bundle"));

        Assert.False(catalog.ReleaseInstance(stranger));
        Assert.True(stranger.IsAlive);
        Assert.True(catalog.ReleaseInstance(instance));
        Assert.False(instance.IsAlive);
        Assert.False(catalog.ReleaseInstance(instance));
        Assert.Equal(1, catalog.GetReferenceCount("UI/Form.template"));

        Assert.True(catalog.ReleaseInstance(again));
        Assert.False(again.Result!.IsAlive);
        Assert.Equal(0, catalog.GetReferenceCount("UI/Form.template"));
        Assert.False(catalog.IsBundleLoaded("ui.bundle"));
        Assert.False(catalog.IsBundleLoaded("common.bundle"));
        engine.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void LoadAssetAsync_PngSpriteAndTexture_DecodeToRgbaPixels()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;

        var texture = engine.Await(catalog.LoadAssetAsync<Texture>("Icons/all").Task);
        var sprite = engine.Await(catalog.LoadAssetAsync<Sprite>("Icons/blue").Task);
        var whole = engine.Await(catalog.LoadAssetAsync<Sprite>("Icons/all").Task);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(s_pixels, texture.Pixels);
        Assert.Equal(((byte)128, (byte)128, (byte)128, (byte)128), texture.GetPixel(2, 1));
        Assert.Equal((new Vec2Int(2, 0), new Vec2Int(1, 2), new Vec2(0, 1)), (sprite.RectPosition, sprite.RectSize, sprite.Pivot));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), sprite.Texture.GetPixel(2, 0));
        Assert.Equal(new Vec2Int(3, 2), whole.RectSize);
    }

    [Fact]
    public void LoadAssetAsync_DataAsset_ResolvesItsAssetReferencesAndReleasesThemWithIt()
    {
        using var engine = StandardEngine();
        var catalog = engine.Runtime.Catalog;

        var handle = catalog.LoadAssetAsync<Palette>("Data/palette.json");
        var palette = engine.Await(handle.Task);

        Assert.Equal(("palette", "warm"), (palette.Name, palette.Title));
        Assert.Equal(new Vec2Int(2, 0), palette.Icon!.RectPosition);
        Assert.Equal(1, catalog.GetReferenceCount("Icons/blue"));
        catalog.Release(handle);
        Assert.Equal(0, catalog.GetReferenceCount("Icons/blue"));
        Assert.False(catalog.IsBundleLoaded("ui.bundle"));
    }

    [Fact]
    public void SceneLoad_AssetReferences_ResolveThroughTheCatalogBeforeInitialisation()
    {
        using var engine = StandardEngine();
        SceneManager.LoadSceneFromText("Main", """
            {"objects":[{"name":"H","components":[{"type":"Engine.Tests.CatalogTests+Holder, Engine.Tests",
              "fields":{"Text":{"$asset":"Texts/hello.txt"},"Icon":{"$asset":"Icons/blue"}}}]}]}
            """);

        var holder = SceneObject.FindFirst<Holder>()!;
        Assert.Equal("hello", holder.Text!.Text);
        Assert.Equal(new Vec2Int(1, 2), holder.Icon!.RectSize);
        Assert.False(engine.Runtime.Catalog.IsInitialized);
        Assert.Same(engine.Runtime.Catalog, engine.Runtime.SceneAssets);
    }

    [Fact]
    public void Addresses_PassTheLocationHookAndRuntimeProperties()
    {
        using var engine = new TestEngine();
        var elsewhere = Path.Combine(engine.DataFolder, "elsewhere");
        new CatalogPackage(engine.PackageDataFolder)
            .Bundle("channel.bundle", [Text("a.txt", "channel")], path: "huawei/channel.bundle", listedAddress: "{Channel}/channel.bundle")
            .Bundle("moved.bundle", [Text("b.txt", "moved")], path: "../../elsewhere/moved.bundle", listedAddress: "not-here/moved.bundle")
            .Asset("a", "text", "channel.bundle", "a.txt")
            .Asset("b", "text", "moved.bundle", "b.txt")
            .Write();
        var catalog = engine.Runtime.Catalog;
        catalog.Properties.SetPropertyValue("Channel", "huawei");
        catalog.InternalIdTransformFunc = location =>
            location.Data is BundleRequestOptions { BundleName: "moved.bundle" } ? elsewhere + "/" + location.PrimaryKey : location.InternalId;

        engine.Await(catalog.InitializeAsync());
        Assert.True(catalog.IsInitialized);
        Assert.Equal("channel", engine.Await(catalog.LoadAssetAsync<string>("a").Task));
        Assert.Equal("moved", engine.Await(catalog.LoadAssetAsync<string>("b").Task));
        Assert.Equal(["a", "b"], catalog.ResourceLocators.Single().Keys);
        Assert.True(catalog.ResourceLocators[0].Locate("b", out var locations));
        Assert.Equal("moved.bundle", locations[0].Dependencies[0].PrimaryKey);
    }

    [Fact]
    public void Dispose_OfTheRun_ReleasesEveryHandle()
    {
        var engine = StandardEngine();
        AssetHandle<TextAsset> handle;
        try
        {
            handle = engine.Runtime.Catalog.LoadAssetAsync<TextAsset>("Texts/hello.txt");
            engine.StepUntil(() => handle.IsDone, maxFrames: 3);
            Assert.True(handle.IsValid);
        }
        finally
        {
            engine.Dispose();
        }
        Assert.False(handle.IsValid);
    }
}
