using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UILayoutTests
{
    /// <summary>
    /// The size is added to the span between the anchors, and the position moves the pivot. In the
    /// left column the span is 720 high, so the height is 720 - 100 = 620. The pivot is at 360 + 10
    /// = 370, which puts the top edge at 370 + 310 = 680 and the screen y at 720 - 680 = 40.
    /// </summary>
    public static TheoryData<string, float[], float[]> AnchorCases => new()
    {
        // name, { anchorMin x,y, anchorMax x,y, pivot x,y, position x,y, size x,y }, expected screen { x, y, w, h }
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f], [590f, 335f, 100f, 50f] },
        { "bottom-left corner, offset up and right", [0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f], [10f, 650f, 100f, 50f] },
        { "top-right corner, pivot top-right, inset", [1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 30f], [1235f, 5f, 40f, 30f] },
        { "stretch both ways with a margin", [0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f], [10f, 10f, 1260f, 700f] },
        { "top strip", [0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f], [0f, 0f, 1280f, 80f] },
        { "left column, pivot off centre", [0f, 0f, 0f, 1f, 0f, 0.5f, 30f, 10f, 200f, -100f], [30f, 40f, 200f, 620f] },
        { "anchors spanning the middle half", [0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 0f, 0f, 0f, 0f], [320f, 180f, 640f, 360f] },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Layout_AnchorPivotOffsetCases_DrawAtTheExpectedScreenRectangle(string name, float[] placement, float[] expected)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        // The case name becomes the object's name inside JSON scene text, so it must not contain
        // quotes or backslashes.
        var obj = UIFixture.Rect(name, canvas, new Vec2(placement[0], placement[1]), new Vec2(placement[2], placement[3]),
            new Vec2(placement[4], placement[5]), new Vec2(placement[6], placement[7]), new Vec2(placement[8], placement[9]));
        obj.AddComponent<Image>().Color = Colour.Red;

        ui.Engine.Step();

        var command = Assert.Single(ui.Commands);
        Assert.Equal(RenderCommandKind.Rectangle, command.Kind);
        Assert.Equal(new RenderRect(expected[0], expected[1], expected[2], expected[3]), command.Rect);
        Assert.Equal(Colour.Red, command.Colour);
    }

    [Fact]
    public void Layout_NestedUnderAScaledCanvas_ScalesFromTheReferenceResolution()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Width and height both give a ratio of 2, so the result does not depend on which one the
        // scaler follows. The badge's right edge is 640 - 20 - 10 = 610 units and its left edge
        // 560, hence x 1120; its top is at 50 units, hence y 720 - 100 = 620.
        scaler.ReferenceResolution = new Vec2(640f, 360f);
        var panel = UIFixture.Rect("Panel", canvas, Vec2.Zero, Vec2.One, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(-40f, -40f));
        var badge = UIFixture.Rect("Badge", panel, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-10f, 10f), new Vec2(50f, 20f));
        badge.AddComponent<Image>();

        ui.Engine.Step();

        // Panel: 20 units in from each edge of 640x360; badge: bottom-right of it, inset 10; every unit is 2 pixels.
        Assert.Equal(new RenderRect(1120f, 620f, 100f, 40f), Assert.Single(ui.Commands).Rect);
    }

    [Fact]
    public void Layout_ParentChangedAfterAFrame_ChildFollowsInTheNextFrame()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var panel = UIFixture.Rect("Panel", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(200f, 100f));
        var fill = UIFixture.Rect("Fill", panel, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        fill.AddComponent<Image>();
        // This frame lays out the old state first, so a result kept from it would show up in the
        // checks after the change.
        ui.Engine.Step();
        Assert.Equal(new RenderRect(0f, 620f, 200f, 100f), Assert.Single(ui.Commands).Rect);

        ((RectTransform)panel.Transform).SizeDelta = new Vec2(400f, 50f);
        ui.Engine.Step();
        Assert.Equal(new RenderRect(0f, 670f, 400f, 50f), Assert.Single(ui.Commands).Rect);

        // The fill keeps its stretching anchors and zero offsets, which now refer to the canvas,
        // so it covers the whole screen.
        fill.Transform.SetParent(canvas.Transform);
        ui.Engine.Step();
        Assert.Equal(new RenderRect(0f, 0f, 1280f, 720f), Assert.Single(ui.Commands).Rect);
    }

    [Fact]
    public void Layout_ScaledParent_ScalesItselfAroundItsPivotAndItsChildrenWithIt()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var panel = UIFixture.Centred("Panel", canvas, Vec2.Zero, new Vec2(400f, 200f));
        panel.AddComponent<Image>();
        var corner = UIFixture.Rect("Corner", panel, Vec2.One, Vec2.One, Vec2.One, new Vec2(-10f, -10f), new Vec2(40f, 20f));
        corner.AddComponent<Image>();
        var label = UIFixture.Rect("Label", panel, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(400f, 40f)).AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "Ok";

        // Halving about the centre pivot gives 200 by 100 at (540,310). The corner's inset of 10
        // becomes 5, so its right edge is 735 and its x 735 - 20 = 715. The label is 20 pixels
        // high at the panel's bottom, so y is 410 - 20 = 390, and its font size halves to 10.
        panel.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1f);
        ui.Engine.Step();

        Assert.Equal(new RenderRect(540f, 310f, 200f, 100f), ui.Commands[0].Rect);
        Assert.Equal(new RenderRect(715f, 315f, 20f, 10f), ui.Commands[1].Rect);
        Assert.Equal((540f, 390f, 10f), (ui.Commands[2].Rect.X, ui.Commands[2].Rect.Y, ui.Commands[2].FontSize));
    }

    [Fact]
    public void Render_CanvasesAndHierarchy_DrawBySortingOrderThenSiblingOrderWithTheOverlayCanvasOnTop()
    {
        using var ui = new UIFixture();
        var top = ui.Canvas("Top", sortingOrder: 200);
        var bottom = ui.Canvas("Bottom", sortingOrder: 100);
        Name(UIFixture.Centred("T1", top, Vec2.Zero, new Vec2(10f, 10f)));
        Name(UIFixture.Centred("B1", bottom, Vec2.Zero, new Vec2(10f, 10f)));
        var b2 = Name(UIFixture.Centred("B2", bottom, Vec2.Zero, new Vec2(10f, 10f)));
        Name(UIFixture.Centred("B2a", b2, Vec2.Zero, new Vec2(10f, 10f)));
        var nested = UIFixture.Centred("Nested", bottom, Vec2.Zero, new Vec2(10f, 10f));
        var nestedCanvas = nested.AddComponent<Canvas>();
        // With its own order of 300 the nested canvas leaves its parent's sequence: it draws after
        // T1, not between B2a and B3.
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 300;
        Name(nested);
        Name(UIFixture.Centred("B3", bottom, Vec2.Zero, new Vec2(10f, 10f)));

        ui.Engine.Step();
        // Inside a canvas a parent comes before its children, and its whole subtree before the
        // next sibling.
        Assert.Equal(["B1", "B2", "B2a", "B3", "T1", "Nested"], Drawn(ui));

        top.GetComponent<Canvas>()!.SortingOrder = 0;
        // Moving B2 to the end takes its child B2a along, while the nested canvas keeps its place
        // on top because of its own order.
        b2.Transform.SetAsLastSibling();
        ui.Engine.Step();
        Assert.Equal(["T1", "B1", "B3", "B2", "B2a", "Nested"], Drawn(ui));
    }

    [Fact]
    public void Render_WithTheDiagnosticsOverlay_DrawsItAfterEveryCanvas()
    {
        using var engine = new TestSupport.TestEngine();
        engine.Runtime.UserInterface.Fonts.DefaultFontPath = UIFixture.FontPath;
        var recent = new Logging.RecentLogSink();
        using var host = new Window.HeadlessWindowHost(0, new Window.DiagnosticsOverlay(recent) { ShowLog = true });
        host.Attach(engine.Runtime);
        var file = SceneFile.Parse("""{"objects":[{"name":"C","rect":true,"components":[{"type":"Engine.UI.Canvas, Engine","fields":{"m_SortingOrder":30000}}]}]}""", "c");
        var canvas = SceneFile.Instantiate(file, SceneManager.ActiveScene, null)[0];
        UIFixture.Rect("Full", canvas, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero, Vec2.Zero).AddComponent<Image>().Color = Colour.Red;

        engine.Step();

        var commands = host.Recording.Commands;
        Assert.Equal(Colour.Red, commands[0].Colour);
        Assert.Equal(RenderCommandKind.Rectangle, commands[1].Kind);
        Assert.Equal(new RenderRect(8f, 8f, 1264f, 34f), commands[1].Rect);
        Assert.StartsWith("frame 1", commands[2].Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Maps a graphic's colour to its object's name. It is static and only grows, because the next
    /// colour is derived from the count: removing an entry would hand out a colour that is still in
    /// use.
    /// </summary>
    private static readonly Dictionary<Colour, string> s_names = [];

    private static SceneObject Name(SceneObject obj)
    {
        // Each graphic gets a colour of its own so the recording says which one drew.
        var colour = new Colour(s_names.Count / 255f, 0f, 0f, 1f);
        // The count was read before this insertion, so the new colour differs from those already
        // stored. More than 256 names would push red above 1.
        s_names[colour] = obj.Name;
        obj.AddComponent<Image>().Color = colour;
        return obj;
    }

    /// <summary>
    /// The lookup throws for a colour that did not come from Name, so it suits only tests in which
    /// all drawn graphics were named that way.
    /// </summary>
    private static string[] Drawn(UIFixture ui) => ui.Commands.Select(c => s_names[c.Colour]).ToArray();
}
