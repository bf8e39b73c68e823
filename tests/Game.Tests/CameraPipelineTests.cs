/*
 * Checks what a frame draws and in which order, using the commands that a headless host records.
 * Each drawing test attaches the host, builds a small scene, steps the engine and then searches
 * the list for the kinds of command it cares about. The host must be attached before the step, or
 * there is nothing to read. The last test covers the rule that a command buffer goes back to its
 * pool once.
 */
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using TestSupport;

namespace Game.Tests;

public sealed class CameraPipelineTests
{
    [Fact]
    public void Frame_CameraAndCanvas_CamerasDrawFirstThenCanvasesOnTheScreen()
    {
        using var engine = new TestEngine(configure: o => o with { ScreenWidth = 800, ScreenHeight = 600 });
        using var host = new HeadlessWindowHost();
        host.Attach(engine.Runtime);
        var cameraObject = new SceneObject("cam");
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Rect = new ViewportRect(0f, 0.25f, 1f, 0.5f);
        var box = new SceneObject("box");
        var renderer = box.AddComponent<SpriteRenderer>();
        // A renderer without a material is skipped, so the box needs one to appear in the list at
        // all.
        renderer.SharedMaterial = new Material("m");
        var canvas = new SceneObject("canvas", withRectTransform: true);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("panel", withRectTransform: true);
        // The panel is laid out and drawn as part of the canvas, so it is parented before the
        // frame is stepped.
        panel.Transform.SetParent(canvas.Transform);
        ((RectTransform)panel.Transform).SizeDelta = new Vec2(100f, 100f);
        panel.AddComponent<Image>();

        engine.Step();

        var kinds = host.Recording.Commands.Select(c => c.Kind).ToList();
        // The order is read from positions in the list: renderer, then the last change of target,
        // then the first UI command. IndexOf gives -1 for a missing kind, which is why draw is
        // also checked against 0.
        var draw = kinds.IndexOf(RenderCommandKind.Renderer);
        var backToScreen = kinds.LastIndexOf(RenderCommandKind.Target);
        // The image may be recorded as a texture or as a plain rectangle; the rectangle is looked
        // up only when no texture is found.
        var ui = kinds.IndexOf(RenderCommandKind.Texture) is var t and >= 0 ? t : kinds.IndexOf(RenderCommandKind.Rectangle);
        Assert.True(draw >= 0 && backToScreen > draw && ui > backToScreen, string.Join(", ", kinds));
        // A null target stands for the screen, so the canvas is not drawn into a camera's texture.
        Assert.Null(host.Recording.Commands[backToScreen].Target);
        // The viewport is the middle half of the screen (from 0.25 up), so the unit square at the centre of a view
        // 10 units high over 300 pixels is 30 pixels square around the screen's centre.
        var viewport = host.Recording.Commands.First(c => c.Kind == RenderCommandKind.Viewport);
        Assert.Equal(new RenderRect(0f, 150f, 800f, 300f), viewport.Rect);
        var square = host.Recording.Commands[draw].Rect;
        Assert.Equal((385f, 285f, 30f, 30f), (MathF.Round(square.X), MathF.Round(square.Y), MathF.Round(square.Width), MathF.Round(square.Height)));
    }

    /// <summary>
    /// Three renderers differ in one point each, and only the one with both a visible layer and a
    /// material may be drawn.
    /// </summary>
    [Fact]
    public void Frame_RendererCulledOrWithoutMaterial_NotDrawn()
    {
        using var engine = new TestEngine();
        using var host = new HeadlessWindowHost();
        host.Attach(engine.Runtime);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Every layer bit is set except bit 3, the layer of the hidden object.
        camera.CullingMask = ~(1 << 3);
        var hidden = new SceneObject("hidden") { Layer = 3 }.AddComponent<SpriteRenderer>();
        hidden.SharedMaterial = new Material("m");
        var bare = new SceneObject("bare").AddComponent<SpriteRenderer>();
        var shown = new SceneObject("shown").AddComponent<SpriteRenderer>();
        shown.SharedMaterial = new Material("m");

        engine.Step();

        // Comparing with a one-element list rules out the other two renderers and also a second
        // draw of the same one.
        Assert.Equal([shown], host.Recording.Commands.Where(c => c.Kind == RenderCommandKind.Renderer).Select(c => c.Renderer));
        Assert.NotNull(bare);
    }

    [Fact]
    public void RawImage_DisposedTexture_DrawsNothing()
    {
        using var engine = new TestEngine();
        using var host = new HeadlessWindowHost();
        host.Attach(engine.Runtime);
        var canvas = new SceneObject("canvas", withRectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("view", withRectTransform: true);
        view.Transform.SetParent(canvas.Transform);
        ((RectTransform)view.Transform).SizeDelta = new Vec2(64f, 64f);
        var texture = new RenderTexture("rt", 64, 64);
        view.AddComponent<RawImage>().Texture = texture;
        engine.Step();
        // Drawn exactly once while the texture is alive, which shows that the empty result after
        // Dispose comes from the disposal and not from a faulty scene.
        Assert.Single(host.Recording.Commands, c => c.Kind == RenderCommandKind.RenderTexture && c.Target == texture);

        // The RawImage still refers to the texture, so the next frame has to notice the disposal
        // by itself.
        texture.Dispose();
        engine.Step();

        Assert.DoesNotContain(host.Recording.Commands, c => c.Kind == RenderCommandKind.RenderTexture);
    }

    [Fact]
    public void CommandBufferPool_ReleasedTwice_Throws()
    {
        using var engine = new TestEngine();
        // The pool belongs to the current pipeline, which is there because the engine was created
        // above.
        var pool = RenderPipeline.Current!.CommandBuffers;
        var buffer = pool.Get("x");
        // Puts a command into the buffer, so the count of 0 at the end proves that it was cleared
        // on its way through the pool.
        buffer.ClearRenderTarget(true, true, Colour.White);
        pool.Release(buffer);

        Assert.Throws<InvalidOperationException>(() => pool.Release(buffer));
        // The refused release leaves the pool usable: the same buffer comes out again, with the
        // new name and no commands.
        var again = pool.Get("y");
        Assert.Same(buffer, again);
        Assert.Equal(("y", 0), (again.Name, again.Count));
    }
}
