/*
 * Loads UI from JSON scene text and checks that the result draws and reacts like UI built in code.
 * The first test writes a small asset package, loads the scene that refers to it, clicks the
 * button and compares the recorded commands with positions worked out from the JSON. The package
 * has to exist before the scene that names its sprite is put to use. The second test checks that a
 * misspelt field stops the load and leaves no object behind.
 */
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UISceneFileTests
{
    /// <summary>
    /// Siblings draw in the order listed, so the commands are Background, Fill, submit and txt;
    /// LoginPanel has no graphic and records nothing. The submit entry leaves out its anchors and
    /// pivot and relies on the defaults, which centre it.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"name":"OverlayCanvas","rect":true,"components":[
             {"type":"Engine.UI.Canvas, Engine","fields":{"m_SortingOrder":5}},
             {"type":"Engine.UI.CanvasScaler, Engine","fields":{"m_ReferenceResolution":{"X":640,"Y":360}}},
             {"type":"Engine.UI.GraphicRaycaster, Engine"}],
           "children":[
             {"name":"Background","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
              "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":0.5,"G":0.5,"B":0.5,"A":1},"m_RaycastTarget":false}}]},
             {"name":"LoginPanel","rect":{"anchorMin":{"X":0.5,"Y":0},"anchorMax":{"X":0.5,"Y":0},"pivot":{"X":0.5,"Y":0},"anchoredPosition":{"X":0,"Y":20},"sizeDelta":{"X":300,"Y":20}},
              "children":[
                {"name":"Fill","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
                 "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Sprite":{"$asset":"UI/bar"},"m_Type":"Filled","m_FillMethod":"Horizontal","m_FillAmount":0.5}}]}]},
             {"name":"submit","rect":{"anchoredPosition":{"X":0,"Y":50},"sizeDelta":{"X":120,"Y":40}},
              "components":[
                {"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":0,"G":0,"B":1,"A":1}}},
                {"type":"Engine.UI.Button, Engine"}],
              "children":[
                {"name":"txt","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
                 "components":[{"type":"Engine.UI.Text, Engine","fields":{"m_Text":"确定","m_FontSize":16,"m_Alignment":"MiddleCenter","m_RaycastTarget":false}}]}]}]}]}
        """;

    [Fact]
    public void SceneFile_CanvasWithImageTextAndButton_DrawsTheExpectedRectanglesAndTakesTheClick()
    {
        using var ui = new UIFixture();
        // Sixteen opaque green pixels of four bytes, matching the 8 by 2 image size given below.
        var pixels = Enumerable.Repeat(new byte[] { 0, 200, 0, 255 }, 8 * 2).SelectMany(p => p).ToArray();
        new CatalogPackage(ui.Engine.PackageDataFolder)
            .Bundle("ui.bundle", [("bar.png", CatalogPackage.Png(8, 2, pixels))])
            .Asset("UI/bar", "sprite", "ui.bundle", "bar.png", extra: new JObject { ["rect"] = new JArray(0, 0, 8, 2), ["pivot"] = new JArray(0.5, 0.5) })
            .Write();
        SceneManager.LoadSceneFromText("Launch", Scene);
        var clicks = 0;
        SceneObject.Find("OverlayCanvas/submit")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        // The button's centre is 50 units above the canvas centre. At two pixels per unit that is
        // y 360 - 100 = 260.
        ui.Host.Script.Click(ui.NextFrame, new Vec2(640f, 260f));
        ui.Engine.Step(3);

        // 640x360 reference on 1280x720: two pixels per unit.
        var commands = ui.Commands;
        Assert.Equal(4, commands.Count);
        Assert.Equal((RenderCommandKind.Rectangle, new RenderRect(0f, 0f, 1280f, 720f)), (commands[0].Kind, commands[0].Rect));
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 1f), commands[0].Colour);
        // The panel is 600 by 40 pixels, centred, so it starts at x 640 - 300 = 340, with its
        // bottom 40 pixels above the screen's edge. The half fill cuts both the drawn width, to
        // 300, and the source, to 4 of 8 pixels.
        Assert.Equal((RenderCommandKind.Texture, new RenderRect(340f, 640f, 300f, 40f)), (commands[1].Kind, commands[1].Rect));
        Assert.Equal(new RenderRect(0f, 0f, 4f, 2f), commands[1].Source);
        Assert.Equal((RenderCommandKind.Rectangle, new RenderRect(520f, 220f, 240f, 80f)), (commands[2].Kind, commands[2].Rect));
        Assert.Equal(RenderCommandKind.Text, commands[3].Kind);
        // The font size follows the canvas scale: 16 units become 32 pixels.
        Assert.Equal(("确定", 32f), (commands[3].Text, commands[3].FontSize));
        // The text's width depends on the font's measurements, so only its centre is checked, to
        // within half a pixel.
        Assert.Equal(640f, commands[3].Rect.X + (commands[3].Rect.Width / 2f), 0.5f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SceneFile_UnknownWidgetField_FailsTheLoadNamingTheField()
    {
        using var ui = new UIFixture();
        // The valid field, as used in the scene above, is m_Color; this spelling matches no field
        // of the widget.
        var broken = """{"objects":[{"name":"C","rect":true,"components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Colour":{"R":1,"G":1,"B":1,"A":1}}}]}]}""";

        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadSceneFromText("Broken", broken));

        Assert.Contains("m_Colour", error.Message, StringComparison.Ordinal);
        // A failed load must not leave a half-built object in the scene.
        Assert.Null(SceneObject.Find("C"));
    }
}
