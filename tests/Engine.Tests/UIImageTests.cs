/*
 * Checks how an Image turns its type, sprite and fill settings into draw commands, by stepping a
 * headless engine and reading what it recorded. The images sit with their bottom-left corner at
 * the canvas origin. Layout counts y upwards, but recorded coordinates count y down from the top
 * of a 720-pixel screen, so a 100 by 100 image covers y 620 to 720. The fill tests share the Image
 * helper, while the sliced and native-size tests build their own sprites. A changed property shows
 * in the recording only after another Step.
 */
using Engine.Mathematics;
using Engine.Render;
using Engine.UI;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UIImageTests
{
    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 100 pixels from the right starts at x 75; half from the bottom starts at y 670.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0, 0.25f, 0f, 620f, 25f, 100f)]
    [InlineData(ImageFillMethod.Horizontal, 1, 0.25f, 75f, 620f, 25f, 100f)]
    [InlineData(ImageFillMethod.Vertical, 0, 0.5f, 0f, 670f, 100f, 50f)]
    [InlineData(ImageFillMethod.Vertical, 1, 0.5f, 0f, 620f, 100f, 50f)]
    public void FilledImage_LinearFills_CutTheRectangleFromTheirOrigin(ImageFillMethod method, int origin, float amount, float x, float y, float width, float height)
    {
        using var ui = new UIFixture();
        var image = Image(ui, method, origin, amount);

        ui.Engine.Step();

        Assert.Equal(new RenderRect(x, y, width, height), Assert.Single(ui.Commands).Rect);
        Assert.Equal(RenderCommandKind.Rectangle, ui.Commands[0].Kind);
        // An empty fill must record no command at all, not a rectangle of zero width.
        image.FillAmount = 0f;
        ui.Engine.Step();
        Assert.Empty(ui.Commands);
    }

    /// <summary>
    /// The sweep runs clockwise on screen and the first point is its pivot. RadialFull from origin
    /// 0 at 0.25 goes from the bottom middle (50,720) round to the left middle (0,670) about the
    /// centre. RadialQuarter at 0.5 sweeps 45 degrees about the bottom-left corner and so ends in
    /// the corner (100,620).
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.RadialFull, 0, 0.25f, "50,670 50,720 0,720 0,670")]
    [InlineData(ImageFillMethod.RadialQuarter, 0, 0.5f, "0,720 0,620 100,620")]
    [InlineData(ImageFillMethod.RadialHalf, 0, 0.5f, "50,720 0,720 0,620 50,620")]
    [InlineData(ImageFillMethod.RadialFull, 2, 0.5f, "50,670 50,620 100,620 100,720 50,720")]
    public void FilledImage_RadialFills_DrawTheSweptPolygon(ImageFillMethod method, int origin, float amount, string expected)
    {
        using var ui = new UIFixture();
        Image(ui, method, origin, amount);

        ui.Engine.Step();

        var command = Assert.Single(ui.Commands);
        Assert.Equal(RenderCommandKind.Polygon, command.Kind);
        // Rounding to two decimals absorbs floating-point error in the swept points, and invariant
        // formatting keeps the decimal separator independent of the machine's culture.
        Assert.Equal(expected, string.Join(" ", command.Points!.Select(p => FormattableString.Invariant($"{MathF.Round(p.X, 2)},{MathF.Round(p.Y, 2)}"))));
    }

    [Fact]
    public void SlicedImage_WithBorders_KeepsTheCornersAtTheirPixelSize()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var texture = new Texture("frame", 30, 30, new byte[30 * 30 * 4]);
        var image = UIFixture.Rect("Frame", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(200f, 100f)).AddComponent<Image>();
        image.Sprite = new Sprite("frame", texture, Vec2Int.Zero, new Vec2Int(30, 30), new Vec2(0.5f, 0.5f)) { Border = new SpriteBorder(10f, 10f, 10f, 10f) };
        image.Type = ImageType.Sliced;

        ui.Engine.Step();

        // The pieces are recorded row by row from the top left, so index 4 is the centre and 8 the
        // bottom-right corner. Only the centre stretches both ways: 200 - 20 by 100 - 20 gives 180
        // by 80.
        Assert.Equal(9, ui.Commands.Count);
        Assert.Equal((new RenderRect(0f, 620f, 10f, 10f), new RenderRect(0f, 0f, 10f, 10f)), (ui.Commands[0].Rect, ui.Commands[0].Source));
        Assert.Equal((new RenderRect(10f, 630f, 180f, 80f), new RenderRect(10f, 10f, 10f, 10f)), (ui.Commands[4].Rect, ui.Commands[4].Source));
        Assert.Equal(new RenderRect(190f, 710f, 10f, 10f), ui.Commands[8].Rect);

        // An image whose texture has been disposed is skipped when drawing; the step must not
        // throw.
        texture.Dispose();
        ui.Engine.Step();
        Assert.Empty(ui.Commands);
    }

    [Fact]
    public void SetNativeSize_WithAPreservedAspect_SizesToTheSpriteAndFitsItInside()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var image = UIFixture.Rect("Icon", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(10f, 10f)).AddComponent<Image>();
        image.Sprite = Sprite.Whole(new Texture("icon", 40, 20, new byte[40 * 20 * 4]));

        image.SetNativeSize();
        ui.Engine.Step();
        Assert.Equal(new RenderRect(0f, 700f, 40f, 20f), Assert.Single(ui.Commands).Rect);

        // The 40 by 40 rectangle now covers y 680 to 720. The 2:1 sprite keeps its full width and
        // is centred in the height, leaving 10 pixels above and below.
        image.PreserveAspect = true;
        ((Scene.RectTransform)image.Transform).SizeDelta = new Vec2(40f, 40f);
        ui.Engine.Step();
        Assert.Equal(new RenderRect(0f, 690f, 40f, 20f), Assert.Single(ui.Commands).Rect);
    }

    /// <summary>
    /// No sprite is assigned, so these fills are recorded as plain rectangles or polygons, not as
    /// textures.
    /// </summary>
    private static Image Image(UIFixture ui, ImageFillMethod method, int origin, float amount)
    {
        var canvas = ui.Canvas("Canvas");
        var image = UIFixture.Rect("Fill", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100f, 100f)).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        return image;
    }
}
