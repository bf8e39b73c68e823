using Engine.Mathematics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Orvane.Tools;
using TestSupport;

namespace Game.Tests;

public sealed class ScreenSafeAreaTests
{
    [Theory]
    // Screen 2400 wide; safe area from x 80, 2240 wide (80 px cut on each side); authored offsets 10 (left) and -20 (right).
    [InlineData(SafeAreaEdge.Left, ScreenOrientation.LandscapeLeft, 90f, -20f)]
    [InlineData(SafeAreaEdge.Left, ScreenOrientation.LandscapeRight, 10f, -20f)]
    [InlineData(SafeAreaEdge.Right, ScreenOrientation.LandscapeRight, 10f, -100f)]
    [InlineData(SafeAreaEdge.Right, ScreenOrientation.LandscapeLeft, 10f, -20f)]
    public void ApplySafeArea_EdgeAndOrientation_PadsOnlyTheMatchingCase(SafeAreaEdge edge, ScreenOrientation orientation, float minX, float maxX)
    {
        using var engine = new TestEngine();
        engine.Runtime.Screen.Simulate(2400, 1080, 400f, orientation, new ScreenRect(80f, 0f, 2240f, 1080f));
        var (obj, rect) = Panel();
        var alpha = obj.AddComponent<UIAlpha>();
        alpha.edge = edge;

        engine.Step();

        Assert.Equal(new Vec2(minX, 5f), rect.OffsetMin);
        Assert.Equal(new Vec2(maxX, -5f), rect.OffsetMax);
        Assert.Equal(orientation, alpha.last);
    }

    [Fact]
    public void UIAlpha_OrientationTurns_AppliesAgainFromTheAuthoredOffset()
    {
        using var engine = new TestEngine();
        var screen = engine.Runtime.Screen;
        screen.Simulate(2400, 1080, 400f, ScreenOrientation.LandscapeLeft, new ScreenRect(80f, 0f, 2240f, 1080f));
        var (obj, rect) = Panel();
        obj.AddComponent<UIAlpha>().edge = SafeAreaEdge.Left;
        engine.Step();
        Assert.Equal(90f, rect.OffsetMin.X);

        screen.OrientationOverride = ScreenOrientation.LandscapeRight;
        engine.Step();
        Assert.Equal(10f, rect.OffsetMin.X);

        screen.OrientationOverride = ScreenOrientation.LandscapeLeft;
        engine.Step();
        Assert.Equal(90f, rect.OffsetMin.X);
    }

    [Fact]
    public void ApplySafeArea_CanvasScaledTwice_InsetInCanvasUnits()
    {
        using var engine = new TestEngine();
        using var host = new Engine.Window.HeadlessWindowHost();
        host.Attach(engine.Runtime);
        engine.Runtime.Screen.Simulate(2400, 1080, 400f, ScreenOrientation.LandscapeRight, new ScreenRect(0f, 0f, 2300f, 1080f));
        var canvasObject = new SceneObject("canvas", withRectTransform: true);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        var (obj, rect) = Panel();
        obj.Transform.SetParent(canvasObject.Transform);
        engine.Step();

        obj.AddComponent<UIAlpha>().edge = SafeAreaEdge.Right;
        engine.Step();

        // A 100-pixel cut on the right is 50 canvas units at scale 2.
        Assert.Equal(-70f, rect.OffsetMax.X);
    }

    private static (SceneObject, RectTransform) Panel()
    {
        var file = SceneFile.Parse("""{"objects":[{"name":"panel","rect":true}]}""", "panel");
        var obj = SceneFile.Instantiate(file, SceneManager.ActiveScene, null)[0];
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.OffsetMin = new Vec2(10f, 5f);
        rect.OffsetMax = new Vec2(-20f, -5f);
        return (obj, rect);
    }
}
