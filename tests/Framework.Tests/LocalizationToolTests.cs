/*
 * Exercises the tools that turn a plain Text or Image into its localized counterpart and back,
 * plus template object creation, the line-count attribute and a keyless localized widget. Each
 * engine test builds its own engine over a small catalog package, and those that need localization
 * or the catalog launch it before making widgets. Widget supplies an object two levels below a
 * canvas, so generated keys have a known value. Conversions are followed by engine steps before
 * the components are counted, and the source component's values serve as the expectation.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime.Localization;
using TestSupport;
using static Framework.Tests.LocalizationFixture;

namespace Framework.Tests;

public sealed class LocalizationToolTests
{
    private static readonly Language[] Supported = [Language.ChineseSimplified, Language.English];

    private static TestEngine NewEngine()
    {
        var engine = new TestEngine(configure: o => o with { DeviceLanguage = global::Engine.Platform.DeviceLanguage.English });
        // The package holds a dictionary for English only, although Supported also lists
        // ChineseSimplified; the keyless widget test changes to that second language. The logo is
        // 3 by 2 pixels at four bytes each, hence 24 bytes, and Write comes last, once everything
        // has been added.
        var package = new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Panel/Title", "Hello"))));
        package.Bundle("sprites", [("logo.png", CatalogPackage.Png(3, 2, Enumerable.Repeat((byte)200, 24).ToArray()))]);
        package.Asset("Sprites/Logo.png", "sprite", "sprites", "logo.png").Write();
        return engine;
    }

    /// <summary>An object Title below Panel below the template-editing canvas, carrying one component of <paramref name="type"/>.</summary>
    private static SceneObject Widget(string type)
    {
        var file = SceneFile.Parse("{\"objects\":[{\"name\":\"Canvas (Environment)\",\"rect\":true,\"components\":[{\"type\":\"Engine.UI.Canvas, Engine\"}],\"children\":["
            + "{\"name\":\"Panel\",\"rect\":true,\"children\":[{\"name\":\"Title\",\"rect\":true,\"components\":[{\"type\":\"" + type + "\"}]}]}]}]}", "tool");
        // The path is relative to the canvas, which is the instantiated root, so it starts at
        // Panel.
        return SceneFile.Instantiate(file, SceneManager.ActiveScene, null)[0].Transform.Find("Panel/Title")!.SceneObject;
    }

    [Fact]
    public void ConvertToLocalizedText_ThereAndBack_CarriesTheTextPropertiesAndRemovesItself()
    {
        using var engine = NewEngine();
        engine.Launched(Supported);
        var obj = Widget("Engine.UI.Text, Engine");
        // This reference outlives the component's place on the object: after conversion it is
        // still read as the expected value, both for the localized text and for the text converted
        // back.
        var plain = obj.GetComponent<Text>()!;
        (plain.Content, plain.FontSize, plain.LineSpacing, plain.SupportRichText, plain.Alignment) = ("authored", 22, 1.5f, false, TextAnchor.LowerRight);
        (plain.HorizontalOverflow, plain.VerticalOverflow, plain.Color, plain.RaycastTarget, plain.Maskable) = (HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, new Colour(1, 0, 0), false, false);
        var tool = obj.AddComponent<ConvertToLocalizedText>();

        tool.Convert();
        engine.Step();

        // LocalizedText is itself a Text, so finding a single Text shows that the plain one has
        // gone and not merely that a localized one was added.
        var localized = Assert.Single(obj.GetComponents<Text>()) as LocalizedText;
        Assert.NotNull(localized);
        // Nobody set this key: it comes from the object's path below the template canvas.
        Assert.Equal("Panel/Title", localized.LocalizationKey);
        AssertSameText(plain, localized);
        Assert.Null(obj.GetComponent<ConvertToLocalizedText>());

        obj.AddComponent<ConvertToLocalizedText>().AntiConvert();
        engine.Step();
        var back = Assert.Single(obj.GetComponents<Text>());
        Assert.IsNotType<LocalizedText>(back);
        AssertSameText(plain, back);
    }

    /// <summary>
    /// Compares the same ten properties the conversion test sets beforehand, so a property dropped
    /// by either conversion shows up as a difference. Add a newly carried property both here and in
    /// that setup.
    /// </summary>
    private static void AssertSameText(Text expected, Text actual)
    {
        Assert.Equal(
            (expected.Content, expected.FontSize, expected.LineSpacing, expected.SupportRichText, expected.Alignment, expected.HorizontalOverflow, expected.VerticalOverflow, expected.Color, expected.RaycastTarget, expected.Maskable),
            (actual.Content, actual.FontSize, actual.LineSpacing, actual.SupportRichText, actual.Alignment, actual.HorizontalOverflow, actual.VerticalOverflow, actual.Color, actual.RaycastTarget, actual.Maskable));
    }

    [Fact]
    public void ConvertToLocalizedImage_ThereAndBack_KeepsTheSpriteAndSetsNativeSize()
    {
        using var engine = NewEngine();
        engine.Launched(Supported);
        var obj = Widget("Engine.UI.Image, Engine");
        var handle = AssetCatalog.Current.LoadAssetAsync<Sprite>("Sprites/Logo.png");
        // The sprite loads asynchronously, and handle.Result is used just below, so the handle has
        // to be done first.
        engine.StepUntil(() => handle.IsDone, 5);
        var plain = obj.GetComponent<Image>()!;
        (plain.Sprite, plain.Color, plain.RaycastTarget, plain.Type, plain.PreserveAspect) = (handle.Result, new Colour(0, 1, 0), false, ImageType.Sliced, true);

        obj.AddComponent<ConvertToLocalizedImage>().Convert();
        engine.Step(3);

        var localized = Assert.IsType<LocalizedImage>(Assert.Single(obj.GetComponents<Image>()));
        Assert.Equal(("Panel/Title", ImageType.Sliced, true, false), (localized.LocalizationKey, localized.Type, localized.PreserveAspect, localized.RaycastTarget));
        Assert.Same(handle.Result, localized.Sprite);
        // The size comes from the sprite: the 3 by 2 pixel logo gives a SizeDelta of (3, 2).
        Assert.Equal(new Vec2(3, 2), ((RectTransform)obj.Transform).SizeDelta);
        Assert.Null(obj.GetComponent<ConvertToLocalizedImage>());

        obj.AddComponent<ConvertToLocalizedImage>().AntiConvert();
        engine.Step();
        var back = Assert.Single(obj.GetComponents<Image>());
        Assert.IsNotType<LocalizedImage>(back);
        // The way back carries less than the way there: Sliced and preserved aspect return as
        // Simple and false, while colour and sprite survive.
        Assert.Equal((ImageType.Simple, false, new Colour(0, 1, 0)), (back.Type, back.PreserveAspect, back.Color));
        Assert.Same(handle.Result, back.Sprite);
    }

    [Fact]
    public void Converters_WithoutTheirSourceWidget_DoNothing()
    {
        using var engine = NewEngine();
        var obj = new SceneObject("bare");
        var text = obj.AddComponent<ConvertToLocalizedText>();
        var image = obj.AddComponent<ConvertToLocalizedImage>();

        text.Convert();
        text.AntiConvert();
        image.Convert();
        image.AntiConvert();
        engine.Step();

        // A converter removes itself only after real work; without a source widget both stay on
        // the object and no Graphic is added.
        Assert.NotNull(obj.GetComponent<ConvertToLocalizedText>());
        Assert.NotNull(obj.GetComponent<ConvertToLocalizedImage>());
        Assert.Null(obj.GetComponent<Graphic>());
    }

    [Fact]
    public void CreateTransform_PathOfBackslashNames_MakesMissingObjectsOnceBelowTheTool()
    {
        using var engine = NewEngine();
        var tool = new SceneObject("Templates").AddComponent<CreateTemplateFromFolder>();
        Assert.Equal("Assets\\", tool.Prefix);

        // With a null parent the path is built below the tool's own object; the later call that
        // passes login builds below login instead.
        var login = tool.CreateTransform(null, "UI\\Forms\\Login");
        var again = tool.CreateTransform(null, "UI\\Forms\\Login");
        var shop = tool.CreateTransform(null, "UI\\Forms\\Shop");
        var below = tool.CreateTransform(login, "Title");

        Assert.Same(login, again);
        // Login and Shop share one Forms object, since existing path segments are reused and just
        // the missing ones are made.
        Assert.Same(login.Parent, shop.Parent);
        Assert.Equal("/Templates/UI/Forms/Login", LocalizedText.GetPath(login));
        Assert.Equal("/Templates/UI/Forms/Login/Title", LocalizedText.GetPath(below));
        // Four calls leave one direct child, UI.
        Assert.Single(tool.Transform.Children);
    }

    /// <summary>
    /// Counts below one are raised to one, so 0 and -4 both give 1, while 3 is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void MultiLineLocString_Lines_AtLeastOne(int lines, int expected)
    {
        Assert.Equal(expected, new MultiLineLocStringAttribute(lines).Lines);
    }

    [Fact]
    public void LocalizedWidgets_WithoutAKey_KeepTheirAuthoredContent()
    {
        using var engine = NewEngine();
        var loc = engine.Launched(Supported);
        var text = Widget("Tavik.Framework.Runtime.Localization.LocalizedText, Tavik.Framework.Runtime").GetComponent<LocalizedText>()!;
        text.Content = "authored";

        loc.ChangeLanguage(Language.ChineseSimplified, null);
        // Registered before the steps that carry the change through. The language still becomes
        // ChineseSimplified, and the widget, having no key, keeps its authored text.
        engine.Expect("未配置本地化数据");
        engine.Step(3);

        Assert.Equal(Language.ChineseSimplified, loc.Language);
        Assert.Equal("authored", text.Content);
    }
}
