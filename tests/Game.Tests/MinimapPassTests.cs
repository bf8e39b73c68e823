using System.Numerics;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

public sealed class MinimapPassTests
{
    public enum Gate
    {
        MinimapOff,
        NoTexture,
        SceneViewCamera,
        NotMainCamera,
        EmptyArray,
    }

    [Theory]
    [InlineData(Gate.MinimapOff)]
    [InlineData(Gate.NoTexture)]
    [InlineData(Gate.SceneViewCamera)]
    [InlineData(Gate.NotMainCamera)]
    [InlineData(Gate.EmptyArray)]
    public void Pass_GateClosed_DrawsNothingIntoTheTexture(Gate gate)
    {
        using var world = new MinimapWorld(withTexture: gate != Gate.NoTexture);
        if (gate != Gate.EmptyArray)
        {
            world.AddRenderer("a", 0, 0);
        }
        world.Camera.CameraType = gate == Gate.SceneViewCamera ? CameraType.SceneView : CameraType.Game;
        world.CameraObject.Tag = gate == Gate.NotMainCamera ? "Untagged" : "MainCamera";
        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 1f);
        world.Handler.NeedUpdateRenderers();
        if (gate == Gate.MinimapOff)
        {
            world.Feature.SetMinimapPassState(false);
        }

        world.Engine.Step(2);

        Assert.Empty(world.IntoTexture);
        Assert.DoesNotContain(world.Commands, c => c.Kind == RenderCommandKind.BeginSample);
    }

    [Fact]
    public void Pass_Open_RecordsTargetClearOwnMatricesDrawsInOrderThenRestores()
    {
        using var world = new MinimapWorld();
        var late = world.AddRenderer("late", 2, 0, x: 1f);
        var middle = world.AddRenderer("middle", 1, 5, x: -1f);
        var first = world.AddRenderer("first", 1, 3);
        var bare = world.AddRenderer("no material", 0, 0, material: false);
        var gone = world.AddRenderer("destroyed", 1, 4);
        world.HandlerObject.Transform.Rotation = Rotation.AngleAxis(90f, Vec3.Right);
        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 1f);
        world.Handler.UpdatePosition(new Vec3(0f, 10f, 0f));
        world.Handler.NeedUpdateRenderers();
        world.Engine.Step();
        EngineObject.Destroy(gone);

        world.Engine.Step();

        var commands = world.Commands.ToList();
        var begin = commands.FindIndex(c => c.Kind == RenderCommandKind.BeginSample);
        Assert.True(begin >= 0, "the pass did not run");
        Assert.Equal("MiniMapCustomRenderPass", commands[begin].Text);
        var pass = commands.Skip(begin + 1).TakeWhile(c => c.Kind != RenderCommandKind.EndSample).ToArray();
        Assert.Equal(
            [RenderCommandKind.Target, RenderCommandKind.Clear, RenderCommandKind.Matrices, RenderCommandKind.Renderer, RenderCommandKind.Renderer, RenderCommandKind.Renderer, RenderCommandKind.Matrices],
            pass.Select(c => c.Kind));
        Assert.Same(world.Texture, pass[0].Target);
        Assert.Equal("depth+colour", pass[1].Text);
        Assert.Equal(new Colour(0f, 0f, 0f, 0f), pass[1].Colour);
        Assert.Equal(world.Feature.Pass!.ViewMatrix, pass[2].View);
        Assert.Equal(world.Feature.Pass.ProjectionMatrix, pass[2].Projection);
        Assert.NotEqual(world.Camera.ProjectionMatrix, pass[2].Projection);
        Assert.Equal([first, middle, late], pass.Where(c => c.Kind == RenderCommandKind.Renderer).Select(c => (Renderer)c.Renderer!));
        Assert.Equal(world.Camera.WorldToCameraMatrix, pass[^1].View);
        Assert.Equal(world.Camera.ProjectionMatrix, pass[^1].Projection);
        Assert.DoesNotContain(commands, c => c.Renderer == bare);
        // The main camera's culling mask leaves the minimap layer to the pass alone.
        Assert.DoesNotContain(commands.Take(begin), c => c.Kind == RenderCommandKind.Renderer);
        Assert.Equal(1, world.Engine.Runtime.UserInterface.Pipeline.CommandBuffers.FreeCount);
    }

    [Fact]
    public void Pass_TopView_PlacesRenderersInTheTextureByTheirWorldPosition()
    {
        using var world = new MinimapWorld();
        var right = world.AddRenderer("right", 0, 0, x: 2f);
        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 1f);
        world.Handler.UpdateOrthographicSize(4f);
        world.Handler.UpdatePosition(new Vec3(0f, 0f, -5f));
        world.Handler.NeedUpdateRenderers();

        world.Engine.Step(2);

        var draw = Assert.Single(world.IntoTexture, c => c.Kind == RenderCommandKind.Renderer);
        // A one-unit square at x = 2 in a view 8 units wide over 256 pixels: 32 pixels a unit, centred at 128 + 64.
        Assert.Equal(new RenderRect(176f, 112f, 32f, 32f), Round(draw.Rect));
        Assert.Same(right, draw.Renderer);
    }

    [Fact]
    public void Pass_ShownWithAspect_NoMirroredFrame()
    {
        using var world = new MinimapWorld();
        world.AddRenderer("a", 0, 0, x: 2f);
        world.Handler.UpdatePosition(new Vec3(0f, 0f, -5f));
        world.Handler.NeedUpdateRenderers();

        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 2f);
        world.Engine.Step(2);

        var projection = world.Feature.Pass!.ProjectionMatrix;
        Assert.True(projection.M11 > 0f, "the first frame's view is mirrored");
        Assert.Equal(2f / (2f * 1f * 2f), projection.M11, 5);
    }

    private static RenderRect Round(RenderRect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
