using Engine.Mathematics;
using Engine.Render;
using Orvane.Framework;

namespace Game.Tests;

public sealed class MinimapHandlerTests
{
    [Fact]
    public void Handler_NoFeatureInPipeline_OnlyTheShowFlagActs()
    {
        using var world = new MinimapWorld(withFeature: false);
        world.AddRenderer("a", 0, 0);

        Assert.Null(world.Handler.Feature);
        Assert.Null(world.Handler.GetMiniMapTexture());
        world.Handler.ShowOrHideMinimap(false, world.Root.Transform, 1f);
        Assert.False(world.HandlerObject.ActiveSelf);
        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 1.5f);
        Assert.True(world.HandlerObject.ActiveSelf);
        world.Handler.UpdateCameraPositionByTime(new Vec3(5f, 5f, 5f), 1f);
        world.Handler.UpdateOrthographicSize(3f);
        world.Handler.NeedUpdateRenderers();
        world.Engine.Step(3);

        Assert.Equal(-1f, world.Handler.aspect);
        Assert.Equal(Vec3.Zero, world.HandlerObject.Transform.Position);
        Assert.Empty(world.IntoTexture);
    }

    [Fact]
    public void Handler_FeatureFound_GivesItsTextureAndTheLastFeature()
    {
        using var world = new MinimapWorld(withFeature: false);
        var earlier = new MiniMapRendererFeature();
        RenderPipeline.Current!.Renderer.AddFeature(earlier);
        RenderPipeline.Current.Renderer.AddFeature(world.Feature);
        var handler = new Engine.Scene.SceneObject("second").AddComponent<MiniMapHandler>();

        Assert.Same(world.Feature, handler.Feature);
        Assert.Same(world.Texture, handler.GetMiniMapTexture());
    }

    [Fact]
    public void UpdateCameraParameters_BeforeCreation_WarnsAndChangesNothing()
    {
        using var world = new MinimapWorld(withFeature: false);
        world.Engine.Expect("多次调用了InitCameraParameters方法，不应该多次调用该方法！！！");

        world.Feature.UpdateCameraParameters(Vec3.One, Rotation.Identity, 1f, 1f, 0.3f, 1000f);

        Assert.Null(world.Feature.Pass);
        Assert.Contains(world.Engine.Logs.Entries, e => e.Message == "多次调用了InitCameraParameters方法，不应该多次调用该方法！！！");
    }

    [Fact]
    public void UpdateCameraParameters_NoArea_WarnsAndKeepsTheView()
    {
        using var world = new MinimapWorld();
        world.Engine.Expect("has no area or depth");
        world.Feature.UpdateCameraParameters(Vec3.Zero, Rotation.Identity, 2f, 1f, 0.3f, 1000f);
        var before = world.Feature.Pass!.ProjectionMatrix;

        world.Feature.UpdateCameraParameters(Vec3.Zero, Rotation.Identity, 2f, 0f, 0.3f, 1000f);

        Assert.Equal(before, world.Feature.Pass.ProjectionMatrix);
        Assert.False(float.IsNaN(before.M11));
    }

    [Fact]
    public void UpdateCameraPositionByTime_SecondMove_StopsTheFirst()
    {
        using var world = new MinimapWorld();
        world.Handler.ShowOrHideMinimap(true, world.Root.Transform, 1f);

        world.Handler.UpdateCameraPositionByTime(new Vec3(10f, 0f, 0f), 1f);
        world.Engine.Step(6);
        world.Handler.UpdateCameraPositionByTime(new Vec3(0f, -4f, 0f), 0.5f);
        world.Engine.Step(60);

        Assert.Equal(0, world.Engine.Runtime.UserInterface.Tweens.Count);
        Assert.Equal(new Vec3(0f, -4f, 0f), world.HandlerObject.Transform.Position);
        // The pass's view followed the tween to its end.
        var view = world.Feature.Pass!.ViewMatrix;
        Assert.Equal(4f, view.M42, 4);
    }

    [Fact]
    public void UpdateCameraPositionByTime_NegativeDuration_Throws()
    {
        using var world = new MinimapWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Handler.UpdateCameraPositionByTime(Vec3.One, -1f));
        Assert.Equal(0, world.Engine.Runtime.UserInterface.Tweens.Count);
    }
}
