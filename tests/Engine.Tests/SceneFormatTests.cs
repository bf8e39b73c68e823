using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests;

public sealed class SceneFormatTests
{
    public sealed class Marker : SceneBehaviour
    {
        public int Order;
        public List<int> Values = [];
    }

    public sealed class FakeSprite(string name)
    {
        public string SpriteName { get; } = name;
    }

    public sealed class Palette : DataAsset
    {
        public List<Colour> Colours = [];
    }

    public sealed class Slot
    {
        public string Label = "";
        public FakeSprite? Icon;
    }

    public sealed class Skin : SceneBehaviour
    {
        public FakeSprite? Icon;
        public FakeSprite[] Frames = [];
        public List<Palette> Palettes = [];
        public Dictionary<string, FakeSprite> ByState = [];
        public List<Slot> Slots = [];
        public string Caption = "";
        public Colour Tint = Colour.White;
        public int Count;
        public Marker? Partner;
        public string SeenAtWake = "";

        private void OnSceneWake() => SeenAtWake = Icon?.SpriteName + "/" + Frames.Length;
    }

    /// <summary>A catalog stand-in that records what it was asked for.</summary>
    private sealed class FakeAssets : ISceneAssetResolver
    {
        public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

        public List<(string Key, Type Type)> Asked { get; } = [];

        public object ResolveAsset(string key, Type expectedType)
        {
            Asked.Add((key, expectedType));
            if (!Assets.TryGetValue(key, out var asset))
            {
                throw new KeyNotFoundException($"No asset '{key}'.");
            }
            return expectedType.IsInstanceOfType(asset) ? asset : throw new InvalidCastException($"'{key}' is a {asset.GetType().Name}.");
        }
    }

    private static readonly string MarkerType = typeof(Marker).AssemblyQualifiedName!;
    private static readonly string SkinType = typeof(Skin).AssemblyQualifiedName!;

    private static string Marked(int order) => "[{\"type\":\"" + MarkerType + "\",\"fields\":{\"Order\":" + order + ",\"Values\":[" + order + "]}}]";

    private static readonly string PanelTemplate = """
        {"objects":[{"name":"Panel","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":-20,"Y":-20}},"components":M0,"children":[
          {"name":"Header","rect":{"anchorMin":{"X":0,"Y":1},"anchorMax":{"X":1,"Y":1},"pivot":{"X":0.5,"Y":1},"sizeDelta":{"X":0,"Y":40},"anchoredPosition":{"X":0,"Y":-5}},"components":M1,"children":[
            {"name":"Title","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"offsetMin":{"X":10,"Y":5},"offsetMax":{"X":-10,"Y":-5}},"components":M2}]},
          {"name":"Body","active":false,"rect":true,"components":M3},
          {"name":"Footer","rect":true,"transform":{"position":{"X":0,"Y":0,"Z":5},"rotation":{"X":0,"Y":0,"Z":0,"W":1},"scale":{"X":2,"Y":2,"Z":1}},"components":M4}]}]}
        """.Replace("M0", Marked(0), StringComparison.Ordinal).Replace("M1", Marked(1), StringComparison.Ordinal).Replace("M2", Marked(2), StringComparison.Ordinal)
        .Replace("M3", Marked(3), StringComparison.Ordinal).Replace("M4", Marked(4), StringComparison.Ordinal);

    private static RectTransform LoadCanvasWithOneChild()
    {
        SceneManager.LoadSceneFromText("ui", """{"objects":[{"name":"Canvas","rect":{"sizeDelta":{"X":800,"Y":600}},"children":[{"name":"Existing","rect":true}]}]}""");
        return (RectTransform)SceneObject.Find("Canvas")!.Transform;
    }

    private static int[] Orders(IEnumerable<Marker> markers) => markers.Select(m => m.Order).ToArray();

    [Fact]
    public void Template_NestedRectsUnderParent_LaidOutInSiblingOrder()
    {
        using var engine = new TestEngine();
        var canvas = LoadCanvasWithOneChild();

        var panelObject = Assert.Single(SceneFile.Instantiate(SceneFile.Parse(PanelTemplate, "ui/panel.json"), canvas.SceneObject.Scene, canvas));

        var panel = (RectTransform)panelObject.Transform;
        var header = (RectTransform)panel.Find("Header")!;
        var title = (RectTransform)header.Find("Title")!;
        var footer = (RectTransform)panel.Find("Footer")!;
        Assert.Equal(1, panel.GetSiblingIndex());
        Assert.Equal(new Vec2(780f, 580f), panel.Size);
        Assert.Equal(new Vec2(780f, 40f), header.Size);
        Assert.Equal(new Vec2(0f, -5f), header.AnchoredPosition);
        Assert.Equal(new Vec2(760f, 30f), title.Size);
        Assert.Equal(new Vec2(0f, 0f), title.AnchoredPosition);
        Assert.Equal(new Vec2(10f, 5f), title.OffsetMin);
        Assert.Equal(new Vec2(-10f, -5f), title.OffsetMax);
        Assert.Equal(new Vec3(0f, 0f, 5f), footer.LocalPosition);
        Assert.Equal(new Vec3(2f, 2f, 1f), footer.LocalScale);
        Assert.Equal(["Header", "Body", "Footer"], panel.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, footer.GetSiblingIndex());
        Assert.Equal([0, 1, 2, 4], Orders(panelObject.GetComponentsInChildren<Marker>()));
        Assert.Equal([0, 1, 2, 3, 4], Orders(panelObject.GetComponentsInChildren<Marker>(includeInactive: true)));
        Assert.False(panel.Find("Body")!.GetComponent<Marker>()!.IsActiveAndEnabledNow);
    }

    [Fact]
    public void Template_InstantiatedManyTimes_EveryInstanceGetsItsOwnFieldValues()
    {
        // Past the point where the reader switches a field from reflection to a compiled setter.
        using var engine = new TestEngine();
        var canvas = LoadCanvasWithOneChild();
        var template = SceneFile.Parse(PanelTemplate, "ui/panel.json");

        var markers = Enumerable.Range(0, 100)
            .Select(_ => SceneFile.Instantiate(template, canvas.SceneObject.Scene, canvas)[0].Transform.Find("Footer")!.GetComponent<Marker>()!)
            .ToList();
        markers[0].Values.Add(99);

        Assert.All(markers, m => Assert.Equal(4, m.Order));
        Assert.All(markers.Skip(1), m => Assert.Equal([4], m.Values));
        Assert.Equal(100, markers.Select(m => m.Values).Distinct().Count());
    }

    [Fact]
    public void SiblingOrder_MovesAndInsertsChangeChildAndSearchOrder()
    {
        using var engine = new TestEngine();
        var canvas = LoadCanvasWithOneChild();
        var panelObject = SceneFile.Instantiate(SceneFile.Parse(PanelTemplate, "ui/panel.json"), canvas.SceneObject.Scene, canvas)[0];
        var panel = panelObject.Transform;
        var footer = panel.Find("Footer")!;
        var title = panel.Find("Header/Title")!;

        footer.SetAsFirstSibling();
        title.SetParent(panel, 2);
        panel.SetSiblingIndex(0);

        Assert.Equal(["Footer", "Header", "Title", "Body"], panel.Children.Select(c => c.SceneObject.Name));
        Assert.Equal([0, 4, 1, 2, 3], Orders(panelObject.GetComponentsInChildren<Marker>(includeInactive: true)));
        Assert.Equal(["Panel", "Existing"], canvas.Children.Select(c => c.SceneObject.Name));
        var second = new SceneObject("Second");
        second.Transform.SetAsFirstSibling();
        Assert.Equal(["Second", "Canvas"], SceneManager.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(1, canvas.GetSiblingIndex());
        footer.SetSiblingIndex(99);
        Assert.Equal(3, footer.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => footer.SetSiblingIndex(-1));
    }

    [Fact]
    public void Template_InstantiatedTwice_SharesNoMutableValues()
    {
        using var engine = new TestEngine();
        var canvas = LoadCanvasWithOneChild();
        var file = SceneFile.Parse(PanelTemplate, "ui/panel.json");

        var first = SceneFile.Instantiate(file, canvas.SceneObject.Scene, canvas)[0].GetComponent<Marker>()!;
        var second = SceneFile.Instantiate(file, canvas.SceneObject.Scene, canvas)[0].GetComponent<Marker>()!;
        first.Values.Add(9);

        Assert.Equal([0], second.Values);
        Assert.Equal(3, canvas.ChildCount);
    }

    [Fact]
    public void AssetReferences_ResolveThroughRuntimeResolverForFieldsListsAndRecords()
    {
        using var engine = new TestEngine();
        var assets = new FakeAssets();
        var icon = new FakeSprite("icon");
        var frame = new FakeSprite("frame");
        var palette = DataAsset.FromJson<Palette>("""{"Colours":[{"R":1,"G":0,"B":0,"A":1}]}""", "warm.json");
        assets.Assets["ui/icon"] = icon;
        assets.Assets["ui/frame"] = frame;
        assets.Assets["palettes/warm"] = palette;
        assets.Assets["text/caption"] = "Hello 你好";
        engine.Runtime.SceneAssets = assets;

        SceneManager.LoadSceneFromText("skins", SceneText.OneComponent("S", typeof(Skin), """
            {"Icon":{"$asset":"ui/icon"},"Frames":[{"$asset":"ui/frame"},null,{"$asset":"ui/icon"}],"Palettes":[{"$asset":"palettes/warm"}],
             "ByState":{"pressed":{"$asset":"ui/frame"}},"Slots":[{"Label":"a","Icon":{"$asset":"ui/icon"}}],"Caption":{"$asset":"text/caption"}}
            """));

        var skin = SceneObject.Find("S")!.GetComponent<Skin>()!;
        Assert.Equal("icon/3", skin.SeenAtWake);
        Assert.Same(icon, skin.Icon);
        Assert.Equal([frame, null, icon], skin.Frames);
        Assert.Same(palette, Assert.Single(skin.Palettes));
        Assert.Same(frame, skin.ByState["pressed"]);
        Assert.Same(icon, Assert.Single(skin.Slots).Icon);
        Assert.Equal("Hello 你好", skin.Caption);
        Assert.Contains(("palettes/warm", typeof(Palette)), assets.Asked);
        Assert.Contains(("text/caption", typeof(string)), assets.Asked);
        Assert.All(assets.Asked.Where(a => a.Key.StartsWith("ui/", StringComparison.Ordinal)), a => Assert.Equal(typeof(FakeSprite), a.Type));
    }

    public static TheoryData<string, string, string> BadFiles()
    {
        // The first object is fine; the second (or its part) is not, so a half-built file would leave "A" behind.
        static string Two(string second) => "{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"" + SkinType + "\"}]}," + second + "]}";
        static string SkinWith(string fields) => "{\"name\":\"B\",\"components\":[{\"type\":\"" + SkinType + "\",\"fields\":" + fields + "}]}";
        return new()
        {
            { Two("""{"name":"B","colour":"red"}"""), "objects[1].colour", "Unknown member 'colour'" },
            { Two(SkinWith("""{"Nope":1}""")), "objects[1].components[0].fields.Nope", "no serialized field 'Nope'" },
            { Two(SkinWith("""{"Tint":"red"}""")), "objects[1].components[0].fields.Tint", "takes an object of R, G, B, A" },
            { Two(SkinWith("""{"Tint":{"R":1,"G":0,"B":0,"Alpha":1}}""")), "objects[1].components[0].fields.Tint.Alpha", "no member 'Alpha'" },
            { Two(SkinWith("""{"Count":99999999999}""")), "objects[1].components[0].fields.Count", "out of the range of Int32" },
            { Two(SkinWith("""{"Count":true}""")), "objects[1].components[0].fields.Count", "takes a whole number" },
            { Two(SkinWith("""{"Slots":[{"Label":"a"},{"Lable":"b"}]}""")), "objects[1].components[0].fields.Slots[1].Lable", "no serialized field 'Lable'" },
            { Two(SkinWith("""{"Icon":{"$asset":"ui/missing"}}""")), "objects[1].components[0].fields.Icon", "Unknown asset 'ui/missing'" },
            { Two(SkinWith("""{"Frames":[{"$asset":"ui/icon"},{"$asset":"ui/missing"}]}""")), "objects[1].components[0].fields.Frames[1]", "Unknown asset 'ui/missing'" },
            { Two(SkinWith("""{"Icon":{"$asset":"text/caption"}}""")), "objects[1].components[0].fields.Icon", "is not a FakeSprite" },
            { Two(SkinWith("""{"Icon":{"$asset":"ui/icon","extra":1}}""")), "objects[1].components[0].fields.Icon", "nothing else" },
            { Two(SkinWith("""{"Partner":{"$ref":"nobody"}}""")), "objects[1].components[0].fields.Partner", "must be {\"$ref\"" },
            { Two("""{"name":"B","components":[{"type":"No.Such.Type"}]}"""), "objects[1].components[0].type", "Unknown component type 'No.Such.Type'" },
            { Two("""{"name":"B","components":[{"type":"System.String"}]}"""), "objects[1].components[0].type", "not a concrete component type" },
            { Two("""{"name":"B","components":{"type":"x"}}"""), "objects[1].components", "Expected an array of components" },
            { Two("""{"name":"B","children":[{"name":"C","transform":{"scale":{"X":1,"Y":1,"W":1}}}]}"""), "objects[1].children[0].transform.scale.W", "no member 'W'" },
            { Two("""{"name":"B","rect":"yes"}"""), "objects[1].rect", "Expected true, false or an object" },
            { Two("""{"name":"B","rect":{"pivot":{"X":0.5,"Y":0.5},"size":{"X":1,"Y":1}}}"""), "objects[1].rect.size", "Unknown member 'size'" },
            { Two("""{"name":"B","layer":"UI"}"""), "objects[1].layer", "takes a whole number" },
            { Two("""{"id":"x","name":"B","children":[{"id":"x","name":"C"}]}""").Replace("\"name\":\"A\"", "\"id\":\"x\",\"name\":\"A\"", StringComparison.Ordinal), "objects[1].id", "used twice" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void SceneFile_BadInput_OneErrorNamingFileAndPathAndNothingLeft(string json, string path, string reason)
    {
        using var engine = new TestEngine();
        var assets = new FakeAssets();
        assets.Assets["ui/icon"] = new FakeSprite("icon");
        assets.Assets["text/caption"] = "text";
        engine.Runtime.SceneAssets = assets;
        var kept = SceneManager.LoadSceneFromText("menu", """{"objects":[{"name":"Menu"}]}""");

        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadSceneFromText("ui/bad.json", json));

        Assert.Equal("ui/bad.json", error.SourceName);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("ui/bad.json, at " + path + ": ", error.Message, StringComparison.Ordinal);
        Assert.Empty(SceneObject.FindAll<Skin>(includeInactive: true));
        Assert.Null(SceneObject.Find("A"));
        Assert.True(kept.IsLoaded);
        Assert.Same(kept, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("Menu"));
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "ui/bad.json");
    }

    [Fact]
    public void Template_BadInputUnderParent_LeavesParentAsItWas()
    {
        using var engine = new TestEngine();
        var canvas = LoadCanvasWithOneChild();
        var file = SceneFile.Parse(PanelTemplate.Replace("\"Order\":3", "\"Order\":\"three\"", StringComparison.Ordinal), "ui/panel.json");

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Instantiate(file, canvas.SceneObject.Scene, canvas));

        Assert.Equal("objects[0].children[1].components[0].fields.Order", error.JsonPath);
        Assert.Equal(["Existing"], canvas.Children.Select(c => c.SceneObject.Name));
        Assert.Empty(canvas.SceneObject.GetComponentsInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void AssetReference_WithoutResolver_IsAClearError()
    {
        using var engine = new TestEngine();
        // The runtime registers its asset catalog as the resolver; this case is about having none.
        engine.Runtime.SceneAssets = null;

        var error = Assert.Throws<SceneFileException>(() =>
            SceneManager.LoadSceneFromText("skins", SceneText.OneComponent("S", typeof(Skin), """{"Icon":{"$asset":"ui/icon"}}""")));

        Assert.Equal("objects[0].components[0].fields.Icon", error.JsonPath);
        Assert.Contains("needs an asset resolver", error.Message, StringComparison.Ordinal);
        Assert.Null(SceneObject.Find("S"));
    }

    [Fact]
    public void LoadScene_FromPackageFile_NamesTheFileInErrors()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Scenes"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Scenes", "Broken.scene.json"), """{"objects":[{"name":"X","activ":true}]}""");

        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene("Scenes/Broken.scene.json"));

        Assert.Equal("Scenes/Broken.scene.json", error.SourceName);
        Assert.Equal("objects[0].activ", error.JsonPath);
    }
}
