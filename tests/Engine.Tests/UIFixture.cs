using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using TestSupport;

namespace Engine.Tests;

/// <summary>A headless engine with an attached headless host (recording back end, scripted input) and the shipped font.</summary>
internal sealed class UIFixture : IDisposable
{
    public static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");

    public UIFixture(int width = 1280, int height = 720)
    {
        Engine = new TestEngine(configure: o => o with { ScreenWidth = width, ScreenHeight = height });
        Engine.Runtime.UserInterface.Fonts.DefaultFontPath = FontPath;
        Host = new HeadlessWindowHost();
        Host.Attach(Engine.Runtime);
    }

    public TestEngine Engine { get; }

    public HeadlessWindowHost Host { get; }

    public IReadOnlyList<RenderCommand> Commands => Host.Recording.Commands;

    /// <summary>The frame number the next step runs as.</summary>
    public int NextFrame => Engine.Runtime.Time.FrameCount + 1;

    /// <summary>A root canvas object with a canvas, a hit-test component and a rectangle.</summary>
    public SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var obj = Build(name, null);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    /// <summary>An object with a rectangle transform under <paramref name="parent"/>, placed by the given values.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var obj = Build(name, parent);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>A centred rectangle of <paramref name="size"/> at <paramref name="position"/> from its parent's centre.</summary>
    public static SceneObject Centred(string name, SceneObject parent, Vec2 position, Vec2 size) =>
        Rect(name, parent, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), position, size);

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
    }

    private static SceneObject Build(string name, SceneObject? parent)
    {
        // Rectangle objects come from scene text, the one way the engine makes them.
        var scene = SceneManager.ActiveScene;
        var file = SceneFile.Parse($$"""{"objects":[{"name":"{{name}}","rect":true}]}""", name);
        return SceneFile.Instantiate(file, scene, parent?.Transform)[0];
    }
}
