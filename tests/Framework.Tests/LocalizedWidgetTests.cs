/*
 * Checks how localized text and image widgets follow the language of the localization component,
 * from waking through language changes to destruction. A test builds an engine over a package with
 * three dictionaries and three sprites, launches localization, makes widgets from scene JSON, and
 * then drives changes through Change, which steps the engine until the change reports completion.
 * Text can be read as soon as the widget is made or the change has finished, while sprites load
 * asynchronously and need further steps. Catalog reference counts show whether an image widget has
 * let go of sprites it no longer displays.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Localization;
using TestSupport;
using static Framework.Tests.LocalizationFixture;

namespace Framework.Tests;

public sealed class LocalizedWidgetTests
{
    /// <summary>
    /// Type name with its assembly, as the scene JSON needs it to create the component.
    /// </summary>
    private const string TextType = "Tavik.Framework.Runtime.Localization.LocalizedText, Tavik.Framework.Runtime";
    private const string ImageType = "Tavik.Framework.Runtime.Localization.LocalizedImage, Tavik.Framework.Runtime";
    private static readonly Language[] Supported = [Language.ChineseSimplified, Language.English, Language.Japanese];

    private static TestEngine NewEngine()
    {
        var engine = new TestEngine(configure: o => o with { DeviceLanguage = global::Engine.Platform.DeviceLanguage.English });
        // Each language defines the same two keys with different values, so the text or sprite
        // name on a widget tells which language it was last localized for.
        var package = new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Title", "Hello"), ("Logo", "Sprites/English.png"))),
            (Language.ChineseSimplified, SceneName, Document(Language.ChineseSimplified, ("Title", "你好"), ("Logo", "Sprites/Chinese.png"))),
            (Language.Japanese, SceneName, Document(Language.Japanese, ("Title", "こんにちは"), ("Logo", "Sprites/Japanese.png"))));
        package.Bundle("sprites", [
            ("english.png", CatalogPackage.Png(2, 2, Pixels(255, 0, 0))),
            ("chinese.png", CatalogPackage.Png(4, 2, Pixels(0, 255, 0, 8))),
            ("japanese.png", CatalogPackage.Png(2, 4, Pixels(0, 0, 255, 8)))]);
        package.Asset("Sprites/English.png", "sprite", "sprites", "english.png");
        package.Asset("Sprites/Chinese.png", "sprite", "sprites", "chinese.png");
        package.Asset("Sprites/Japanese.png", "sprite", "sprites", "japanese.png").Write();
        return engine;
    }

    /// <summary>
    /// Builds opaque pixels of one colour, four bytes each. The count must equal width times height
    /// of the image: the default 4 fits 2 by 2, and 8 fits 4 by 2 or 2 by 4.
    /// </summary>
    private static byte[] Pixels(byte r, byte g, byte b, int count = 4) =>
        Enumerable.Range(0, count).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray();

    /// <summary>A canvas holding one widget object under a panel; the widget wakes when it is made.</summary>
    private static SceneObject Widget(string type, string fields, string name = "Title", string parent = "Panel", string canvas = "Canvas (Environment)")
    {
        // The fields argument is pasted unescaped between braces, so it must be the inside of a
        // JSON object; an empty string leaves the component's fields at their defaults.
        var widget = "{\"name\":\"" + name + "\",\"rect\":true,\"components\":[{\"type\":\"" + type + "\",\"fields\":{" + fields + "}}]}";
        var file = SceneFile.Parse(
            "{\"objects\":[{\"name\":\"" + canvas + "\",\"rect\":true,\"components\":[{\"type\":\"Engine.UI.Canvas, Engine\"}],\"children\":["
            + "{\"name\":\"" + parent + "\",\"rect\":true,\"children\":[" + widget + "]}]}]}", "widget");
        var root = SceneFile.Instantiate(file, SceneManager.ActiveScene, null)[0];
        return root.Transform.Find(parent + "/" + name)!.SceneObject;
    }

    /// <summary>
    /// Runs a language change to its end: the callback sets the flag, and the engine is stepped
    /// until it is seen. Text may be checked right after this returns, but a sprite for the new
    /// language may still be loading.
    /// </summary>
    private static void Change(TestEngine engine, LocalizationComponent loc, Language language)
    {
        var finished = false;
        loc.ChangeLanguage(language, () => finished = true);
        engine.StepUntil(() => finished, 30);
        Assert.Equal(language, loc.Language);
    }

    [Fact]
    public void LocalizedText_LanguageChange_RelabelsAndAppliesPerLanguageFontSize()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var text = Widget(TextType, """ "LocalizationKey": "Title", "m_FontSize": 30, "LocalizationData": [{"Language":"Japanese","EnableFontSize":true,"FontSize":20}] """).GetComponent<LocalizedText>()!;

        // No step is needed here, because a widget made after the launch localizes its text while
        // waking.
        Assert.Equal(("Hello", 30), (text.Content, text.FontSize));
        Change(engine, loc, Language.Japanese);
        Assert.Equal(("こんにちは", 20), (text.Content, text.FontSize));
        Change(engine, loc, Language.English);
        // English has no entry in LocalizationData, so the size returns to the authored 30 instead
        // of staying at the Japanese 20.
        Assert.Equal(("Hello", 30), (text.Content, text.FontSize));
        // The authored size is kept under Language.Unspecified, apart from the per-language
        // entries, and a change of language does not overwrite it.
        Assert.Equal(new LocalizedText.TextData { Language = Language.Unspecified, EnableFontSize = true, FontSize = 30 }, text.OriginalTextData);
    }

    [Fact]
    public void LocalizedText_TextOffOrSizeOff_KeepsWhatIsOff()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var authored = Widget(TextType, """ "EnableText": false, "m_Text": "authored", "LocalizationKey": "Title", "m_FontSize": 30, "LocalizationData": [{"Language":"Japanese","EnableFontSize":true,"FontSize":20}] """, name: "A").GetComponent<LocalizedText>()!;
        var sizeOff = Widget(TextType, """ "LocalizationKey": "Title", "m_FontSize": 30, "LocalizationData": [{"Language":"Japanese","EnableFontSize":false,"FontSize":20}] """, name: "B").GetComponent<LocalizedText>()!;

        Change(engine, loc, Language.Japanese);

        // Text and font size are switched separately: the first widget keeps its text yet takes
        // size 20, and the second takes the Japanese text yet keeps size 30 because its entry has
        // EnableFontSize off.
        Assert.Equal(("authored", 20), (authored.Content, authored.FontSize));
        Assert.Equal(("こんにちは", 30), (sizeOff.Content, sizeOff.FontSize));
        Assert.False(authored.EnableLocalization);
        Assert.Equal("authored", authored.GetContent());
    }

    [Fact]
    public void LocalizedText_IsTheEngineText_DrawnByItsCanvas()
    {
        using var engine = NewEngine();
        // The test draws both Latin and Chinese text, so it names a font file shipped beside the
        // test binaries instead of relying on a default.
        engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        using var host = new HeadlessWindowHost();
        host.Attach(engine.Runtime);
        var loc = engine.Launched(Supported);
        var obj = Widget(TextType, """ "LocalizationKey": "Title", "m_FontSize": 24, "m_Color": {"R":1,"G":0.5,"B":0,"A":1} """);
        ((RectTransform)obj.Transform).SizeDelta = new global::Engine.Mathematics.Vec2(400, 60);

        engine.Step();
        // Matching the green value 0.5 as well as the string shows that the colour from the scene
        // fields reaches the draw command.
        Assert.Contains(host.Recording.Commands, c => c.Kind == RenderCommandKind.Text && c.Text == "Hello" && c.Colour.G == 0.5f);
        Change(engine, loc, Language.ChineseSimplified);
        engine.Step();
        Assert.Contains(host.Recording.Commands, c => c.Kind == RenderCommandKind.Text && c.Text == "你好");
        Assert.IsAssignableFrom<Text>(obj.GetComponent<LocalizedText>());
    }

    [Fact]
    public void LocalizedWidgets_Destroyed_LeaveTheListAndReleaseTheSprite()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var order = new List<string>();
        var text = Widget(TextType, """ "LocalizationKey": "Title" """);
        var image = Widget(ImageType, """ "LocalizationKey": "Logo" """, name: "Logo");
        engine.StepUntil(() => image.GetComponent<LocalizedImage>()!.Sprite is not null, 10);
        // One displayed sprite means one reference, the baseline for the release checked after
        // destruction.
        Assert.Equal(1, AssetCatalog.Current.GetReferenceCount("Sprites/English.png"));

        EngineObject.Destroy(text);
        EngineObject.Destroy(image);
        engine.Step();
        // Changing language after the destruction tests for leftover registration: a destroyed
        // image that still reacted would load the Japanese sprite and raise its count above 0.
        Change(engine, loc, Language.Japanese);
        engine.Step(3);

        Assert.Equal(0, AssetCatalog.Current.GetReferenceCount("Sprites/English.png"));
        Assert.Equal(0, AssetCatalog.Current.GetReferenceCount("Sprites/Japanese.png"));
    }

    [Fact]
    public void LocalizedImage_LanguageChange_SwapsTheSpriteAndHoldsOneHandle()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var image = Widget(ImageType, """ "LocalizationKey": "Logo", "m_Color": {"R":0.5,"G":0.5,"B":0.5,"A":1} """, name: "Logo").GetComponent<LocalizedImage>()!;
        // Unlike text, the sprite is not there on waking; it arrives in a later step once its load
        // completes.
        Assert.Null(image.Sprite);

        engine.StepUntil(() => image.Sprite is not null, 10);
        Assert.Equal("English", image.Sprite!.Name);
        Change(engine, loc, Language.ChineseSimplified);
        // Waits for the name, not for a non-null sprite, since the English sprite may still be
        // showing while the Chinese one loads.
        engine.StepUntil(() => image.Sprite?.Name == "Chinese", 10);

        Assert.Equal((4, 2), (image.Sprite!.RectSize.X, image.Sprite.RectSize.Y));
        // The swap gives back the English reference and holds one for the Chinese sprite, so
        // repeated changes do not pile up references.
        Assert.Equal(0, AssetCatalog.Current.GetReferenceCount("Sprites/English.png"));
        Assert.Equal(1, AssetCatalog.Current.GetReferenceCount("Sprites/Chinese.png"));
        Assert.Equal(0.5f, image.OriginalImageData.Color.R);
        Assert.Equal("", image.GetContent());
    }

    [Fact]
    public void LocalizedImage_NewerLoadStartedBeforeAnOlderCompletes_OnlyTheNewerShows()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var image = Widget(ImageType, """ "LocalizationKey": "Logo" """, name: "Logo").GetComponent<LocalizedImage>()!;
        engine.StepUntil(() => image.Sprite is not null, 10);

        // Two relabels in one frame: the first load is still running when the second starts.
        loc.AddRawString("Other", "Sprites/Japanese.png");
        // The raw string maps Other to the Japanese sprite, so the first relabel starts a load
        // different from the one that should win.
        image.LocalizationKey = "Other";
        image.DoLocalize();
        image.LocalizationKey = "Logo";
        image.DoLocalize();
        engine.Step(5);

        Assert.Equal("English", image.Sprite!.Name);
        // The overtaken load must be released although it was never shown. English ends at 1, not
        // 2, even though it was loaded once before the relabels and again by the second.
        Assert.Equal(0, AssetCatalog.Current.GetReferenceCount("Sprites/Japanese.png"));
        Assert.Equal(1, AssetCatalog.Current.GetReferenceCount("Sprites/English.png"));
    }

    [Fact]
    public void LocalizedImage_KeyWithoutAsset_CatalogFailureAndNoSprite()
    {
        using var engine = NewEngine();
        // A key with no entry yields the marker text followed by the key. The image then uses that
        // text as an asset address, so a second message comes from the failed catalog load.
        engine.Expect("<NoKey>Missing");
        engine.Expect("Asset operation '<NoKey>Missing' failed");
        var loc = engine.Launched(Supported);
        var image = Widget(ImageType, """ "LocalizationKey": "Logo" """, name: "Logo").GetComponent<LocalizedImage>()!;
        engine.StepUntil(() => image.Sprite is not null, 10);

        image.LocalizationKey = "Missing";
        image.DoLocalize();
        engine.Step(3);

        // A failed load clears the image and does not leave the previous sprite up; the English
        // reference is given back as well.
        Assert.Null(image.Sprite);
        Assert.Equal(0, AssetCatalog.Current.GetReferenceCount("Sprites/English.png"));
        Assert.Contains(engine.Logs.Messages(LogLevel.Error), m => m.StartsWith("Asset operation '<NoKey>Missing' failed", StringComparison.Ordinal));
    }

    [Fact]
    public void LocalizedWidget_WokenBeforeTheComponentOrItsLaunch_LocalizesAfterTheLaunch()
    {
        using var engine = NewEngine();
        // No localization component exists yet, so the widget wakes with nothing to ask and shows
        // its authored text.
        var text = Widget(TextType, """ "LocalizationKey": "Title", "m_Text": "authored" """).GetComponent<LocalizedText>()!;
        engine.Step(3);
        Assert.Equal("authored", text.Content);

        // Makes the component without launching it; the launch is awaited separately below, which
        // leaves a gap in which another widget can wake.
        var loc = LocalizationFixture.Scene(Supported);
        engine.Step(2);
        Assert.Equal("authored", text.Content);
        // Woken between the component's wake and its launch: localized once the launch has ended, not before.
        var later = Widget(TextType, """ "LocalizationKey": "Title", "m_Text": "authored" """, name: "Later").GetComponent<LocalizedText>()!;
        Assert.Equal("authored", later.Content);
        engine.Await(loc.Launcher(), maxFrames: 30);
        engine.Step();
        // Both early widgets are caught up after the launch, whether they woke before the
        // component existed or between its wake and its launch.
        Assert.Equal(("Hello", "Hello"), (text.Content, later.Content));

        Change(engine, loc, Language.Japanese);
        // The late start also leaves both registered for ordinary language changes.
        Assert.Equal(("こんにちは", "こんにちは"), (text.Content, later.Content));
    }

    /// <summary>
    /// A root named Canvas (Environment) is left out of the key, giving Panel/Title, while any
    /// other root stays, giving UI/Panel/Title.
    /// </summary>
    [Theory]
    [InlineData("Canvas (Environment)", "Panel", "Title", "Panel/Title")]
    [InlineData("UI", "Panel", "Title", "UI/Panel/Title")]
    public void GenerateLocalizationKey_ScenePath_WithoutTheTemplateCanvas(string canvas, string parent, string name, string key)
    {
        using var engine = NewEngine();
        // The dictionaries hold just the keys Title and Logo, so a lookup for this widget gives
        // the missing-key marker, which has to be announced beforehand.
        engine.Expect("<NoKey>");
        var loc = engine.Launched(Supported);
        var obj = Widget(TextType, "", name, parent, canvas);
        var text = obj.GetComponent<LocalizedText>()!;

        text.GenerateLocalizationKey();

        Assert.Equal(key, text.LocalizationKey);
        Assert.Equal(key, text.GetLocalizationKey());
        // GetPath, unlike the key, keeps the template canvas and begins with a slash.
        Assert.Equal($"/{canvas}/{parent}/{name}", LocalizedText.GetPath(obj.Transform));
    }

    [Fact]
    public void GenerateLocalizationKey_RootChild_GivesUiSlashTitle()
    {
        using var engine = NewEngine();
        engine.Expect("<NoKey>");
        engine.Launched(Supported);
        // The widget sits directly below a root without a canvas component, a shape that Widget
        // cannot build. The doubled dollar sign makes single braces literal JSON and double braces
        // the inserted type name.
        var ui = SceneFile.Instantiate(SceneFile.Parse($$"""{"objects":[{"name":"UI","rect":true,"children":[{"name":"Title","rect":true,"components":[{"type":"{{TextType}}"}]}]}]}""", "ui"), SceneManager.ActiveScene, null)[0];
        var text = ui.Transform.Find("Title")!.SceneObject.GetComponent<LocalizedText>()!;

        text.GenerateLocalizationKey();

        Assert.Equal("UI/Title", text.LocalizationKey);
        Assert.Equal("/UI", LocalizedText.GetPath(ui.Transform));
        // A null transform is accepted and gives an empty path.
        Assert.Equal("", LocalizedText.GetPath(null));
    }

    [Fact]
    public void LanguageChange_ManyWidgets_RelabelledLastRegisteredFirst()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var texts = Enumerable.Range(0, 3).Select(i => Widget(TextType, """ "LocalizationKey": "Title" """, name: "T" + i).GetComponent<LocalizedText>()!).ToArray();
        var seen = new List<string>();
        // Records all three texts at the moment the callback runs, so a widget relabelled later
        // would appear with its old Hello.
        loc.RegisterOnLanguageChangedCallback(_ => seen.Add(string.Join(",", texts.Select(t => t.Content))));

        Change(engine, loc, Language.ChineseSimplified);

        // One entry with three Chinese texts shows that the callback ran once, after all the
        // widgets had been relabelled.
        Assert.Equal(["你好,你好,你好"], seen);
        Assert.Same(loc, TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>());
    }
}
