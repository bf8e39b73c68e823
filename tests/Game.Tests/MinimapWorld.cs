using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.Window;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

/// <summary>A headless engine with a recording host, a main game camera, the minimap feature in the pipeline and a minimap root whose renderers the main camera does not see.</summary>
internal sealed class MinimapWorld : IDisposable
{
    public const int MinimapLayer = 8;

    public MinimapWorld(bool withFeature = true, bool withTexture = true)
    {
        Engine = new TestEngine(configure: o => o with { ScreenWidth = 1280, ScreenHeight = 720 });
        Host = new HeadlessWindowHost();
        Host.Attach(Engine.Runtime);
        Texture = withTexture ? new RenderTexture("minimap", 256, 256) : null;
        Feature = new MiniMapRendererFeature();
        Feature.Settings.miniMapTexture = Texture;
        if (withFeature)
        {
            RenderPipeline.Current!.Renderer.AddFeature(Feature);
        }
        CameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        CameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.CullingMask = ~(1 << MinimapLayer);
        Root = new SceneObject("MinimapRoot");
        HandlerObject = new SceneObject("MiniMap");
        Handler = HandlerObject.AddComponent<MiniMapHandler>();
        Material = new Material("flat");
    }

    public TestEngine Engine { get; }

    public HeadlessWindowHost Host { get; }

    public RenderTexture? Texture { get; }

    public MiniMapRendererFeature Feature { get; }

    public SceneObject CameraObject { get; }

    public Camera Camera { get; }

    public SceneObject Root { get; }

    public SceneObject HandlerObject { get; }

    public MiniMapHandler Handler { get; }

    public Material Material { get; }

    public IReadOnlyList<RenderCommand> Commands => Host.Recording.Commands;

    /// <summary>The commands that went into the minimap texture.</summary>
    public RenderCommand[] IntoTexture => Texture is null ? [] : Commands.Where(c => c.Target == Texture && c.Kind != RenderCommandKind.Target).ToArray();

    /// <summary>A sprite renderer under the root at (x, y) on the minimap layer.</summary>
    public SpriteRenderer AddRenderer(string name, int layerId, int order, float x = 0f, float y = 0f, bool material = true)
    {
        var obj = new SceneObject(name) { Layer = MinimapLayer };
        obj.Transform.SetParent(Root.Transform);
        obj.Transform.Position = new Vec3(x, y, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayerID = layerId;
        renderer.SortingOrder = order;
        renderer.SharedMaterial = material ? Material : null;
        return renderer;
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        Texture?.Dispose();
    }
}
