using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Orvane.Framework;
using Orvane.Tools;
using TopDownKit;

namespace Orvane.Level;

/// <summary>Builds the sample level: a walled area with a level collider, a wandering player, a follow camera kept inside the level, and the minimap in the lower-right corner.</summary>
/// <remarks>
/// The main camera leaves the window's background as it is and does not see the minimap layer; the minimap's own
/// copies of the level live under one root on that layer and are drawn by the minimap pass into its texture.
/// </remarks>
public static class MiniMapLevel
{
    private const int MinimapLayer = 8;
    private const float HalfWidth = 20f;
    private const float HalfHeight = 12f;

    private static readonly Colour Wall = new(0.55f, 0.5f, 0.42f);
    private static readonly Colour Block = new(0.3f, 0.55f, 0.35f);
    private static readonly Colour Hero = new(0.95f, 0.8f, 0.2f);
    private static readonly Colour Ground = new(0.12f, 0.2f, 0.16f);

    public static void Build()
    {
        var pipeline = RenderPipeline.Current ?? throw new InvalidOperationException("The level needs a running engine.");
        var texture = new RenderTexture("minimap", 256, 256);
        var feature = new MiniMapRendererFeature();
        feature.Settings.miniMapTexture = texture;
        pipeline.Renderer.AddFeature(feature);

        var material = new Material("level");
        var level = new SceneObject("Level");
        var collider = level.AddComponent<BoxCollider>();
        collider.Size = new Vec3(HalfWidth * 2f, HalfHeight * 2f, 1f);
        var mapRoot = new SceneObject("MiniMapRoot") { Layer = MinimapLayer };

        Quad(mapRoot, "ground", Vec3.Zero, new Vec3(HalfWidth * 2f, HalfHeight * 2f, 1f), Ground, material, -1, MinimapLayer);
        foreach (var (position, size) in Walls())
        {
            Quad(level, "wall", position, size, Wall, material, 0, 0);
            Quad(mapRoot, "wall", position, size, Wall, material, 0, MinimapLayer);
        }
        // Blocks sit above the player's path and far to the sides, so the lower middle of the view stays open.
        foreach (var position in (ReadOnlySpan<Vec3>)[new(-6f, 1f, 0f), new(6.5f, 0.5f, 0f), new(-12f, -1f, 0f), new(13f, -2f, 0f), new(0f, 6f, 0f)])
        {
            Quad(level, "block", position, new Vec3(1.5f, 1.5f, 1f), Block, material, 0, 0);
            Quad(mapRoot, "block", position, new Vec3(1.5f, 1.5f, 1f), Block, material, 0, MinimapLayer);
        }
        var player = Quad(level, "Player", Vec3.Zero, new Vec3(0.8f, 0.8f, 1f), Hero, material, 1, 0);
        player.AddComponent<Wanderer>();
        var marker = Quad(mapRoot, "PlayerMarker", Vec3.Zero, new Vec3(1.6f, 1.6f, 1f), Hero, material, 1, MinimapLayer);
        marker.AddComponent<MapMarker>().Subject = player.Transform;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColour = false;
        camera.CullingMask = ~(1 << MinimapLayer);
        cameraObject.AddComponent<AlphaHelper>();
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.Target = player.Transform;
        follow.Smoothing = 0.9f;
        cameraObject.AddComponent<CameraLimit>().SetBounds(collider);

        var handlerObject = new SceneObject("MiniMap");
        var handler = handlerObject.AddComponent<MiniMapHandler>();
        handler.UpdateOrthographicSize(HalfWidth + 1f);
        handler.UpdatePosition(new Vec3(0f, 0f, -10f));
        handler.ShowOrHideMinimap(true, mapRoot.Transform, 1f);
        handler.NeedUpdateRenderers();

        ShowInCorner(handler.GetMiniMapTexture());
    }

    private static IEnumerable<(Vec3 Position, Vec3 Size)> Walls()
    {
        yield return (new Vec3(0f, HalfHeight - 0.25f, 0f), new Vec3(HalfWidth * 2f, 0.5f, 1f));
        yield return (new Vec3(0f, -HalfHeight + 0.25f, 0f), new Vec3(HalfWidth * 2f, 0.5f, 1f));
        yield return (new Vec3(-HalfWidth + 0.25f, 0f, 0f), new Vec3(0.5f, HalfHeight * 2f, 1f));
        yield return (new Vec3(HalfWidth - 0.25f, 0f, 0f), new Vec3(0.5f, HalfHeight * 2f, 1f));
    }

    private static SceneObject Quad(SceneObject parent, string name, Vec3 position, Vec3 size, Colour colour, Material material, int order, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Color = colour;
        renderer.SharedMaterial = material;
        renderer.SortingOrder = order;
        return obj;
    }

    private static void ShowInCorner(RenderTexture? texture)
    {
        var canvasObject = new SceneObject("MiniMapCanvas", withRectTransform: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = 50;
        var frame = new SceneObject("MiniMapFrame", withRectTransform: true);
        frame.Transform.SetParent(canvasObject.Transform);
        Place((RectTransform)frame.Transform, 212f, 14f);
        frame.AddComponent<Image>().Color = new Colour(0.05f, 0.05f, 0.07f, 0.9f);
        var view = new SceneObject("MiniMapView", withRectTransform: true);
        view.Transform.SetParent(canvasObject.Transform);
        Place((RectTransform)view.Transform, 200f, 20f);
        view.AddComponent<RawImage>().Texture = texture;
    }

    private static void Place(RectTransform rect, float size, float margin)
    {
        rect.AnchorMin = new Vec2(1f, 0f);
        rect.AnchorMax = new Vec2(1f, 0f);
        rect.Pivot = new Vec2(1f, 0f);
        rect.AnchoredPosition = new Vec2(-margin, margin);
        rect.SizeDelta = new Vec2(size, size);
    }
}
