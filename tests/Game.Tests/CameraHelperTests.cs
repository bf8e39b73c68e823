/*
 * Checks how cameras are fitted to the screen and kept inside a level. The AlphaHelper tests
 * simulate a screen, let the component decide whether it is a tablet, and read the viewport it
 * gives the camera. The CameraLimit tests derive limits from a box collider and the camera's view
 * size, then check when they hold the camera back. The engine is created first in each test,
 * because screen, scene objects and components depend on it.
 */
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Orvane.Tools;
using TestSupport;
using TopDownKit;

namespace Game.Tests;

public sealed class CameraHelperTests
{
    /// <summary>
    /// The first row is a tablet: 2048 / 1536 = 1.333 is narrower than 16:9, so the height shrinks
    /// to 1.333 / 1.778 = 0.75 and y is (1 - 0.75) / 2 = 0.125. The others keep the full viewport,
    /// including those whose dpi is zero or negative.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 264f, true, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2400, 1080, 400f, false, 0f, 0f, 1f, 1f)]
    [InlineData(2048, 1536, 0f, false, 0f, 0f, 1f, 1f)]
    [InlineData(2048, 1536, -5f, false, 0f, 0f, 1f, 1f)]
    [InlineData(2560, 1080, 160f, false, 0f, 0f, 1f, 1f)]
    public void AlphaHelper_Screen_DecidesTabletAndFitsViewport(int width, int height, float dpi, bool tablet, float x, float y, float w, float h)
    {
        using var engine = new TestEngine();
        engine.Runtime.Screen.Simulate(width, height, dpi);
        var obj = new SceneObject("cam");
        // Kept inactive while the components are added, so AlphaHelper does its work on
        // activation, with the camera already in place. No frame has to be stepped for the result.
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<AlphaHelper>();

        obj.SetActive(true);

        Assert.Equal(tablet, AlphaHelper.isPad);
        Assert.Equal(new ViewportRect(x, y, w, h), camera.Rect);
        Assert.Contains("相机适配 =========== ispad: " + (tablet ? "True" : "False"), engine.Logs.AllMessages);
        // On a tablet the helper reports 16:9, the shape of the fitted viewport, and otherwise the
        // real ratio of the screen.
        Assert.Equal(tablet ? 1.7777778f : (float)width / height, AlphaHelper.now());
    }

    [Fact]
    public void AlphaHelper_WiderThanSixteenByNineOnTablet_BarsLeftAndRight()
    {
        using var engine = new TestEngine();
        engine.Runtime.Screen.Simulate(2048, 1536, 264f);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // This object has no camera; adding AlphaHelper to it just makes the tablet decision while
        // the screen is still 2048 by 1536. The wide size is set afterwards.
        new SceneObject("probe").AddComponent<AlphaHelper>();
        engine.Runtime.Screen.Simulate(2400, 1080, 264f);

        AlphaHelper.FitCamera(camera);

        // x = (2400 / 1080) / (16 / 9) = 1.25: width 0.8, centred.
        Assert.Equal(0.1f, camera.Rect.X, 5);
        Assert.Equal(0.8f, camera.Rect.Width, 5);
        Assert.Equal((0f, 1f), (camera.Rect.Y, camera.Rect.Height));
    }

    [Fact]
    public void AlphaHelper_ZeroHeightScreen_LeavesViewportUnchanged()
    {
        using var engine = new TestEngine();
        engine.Runtime.Screen.Simulate(1280, 0, 160f);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Rect = new ViewportRect(0.1f, 0.2f, 0.3f, 0.4f);

        // Tries both ways in, the direct call and the component. With a height of 0 no ratio can
        // be formed, so the viewport stays and now() gives 0.
        AlphaHelper.FitCamera(camera);
        camera.SceneObject.AddComponent<AlphaHelper>();

        Assert.False(AlphaHelper.isPad);
        Assert.Equal(new ViewportRect(0.1f, 0.2f, 0.3f, 0.4f), camera.Rect);
        Assert.Equal(0f, AlphaHelper.now());
    }

    /// <summary>
    /// Each limit is the collider's edge moved inwards by half the view. For extents 30 by 20 that
    /// gives 30 - 10 = 20 and 20 - 5 = 15. On an axis where the collider is no larger than the
    /// view, both limits fall on its centre, as x does in the last row.
    /// </summary>
    [Theory]
    // Collider at (px, py), half extents (ex, ey); view half height 5, aspect 2 (half width 10).
    [InlineData(0f, 0f, 10f, 5f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, -2f, 10f, 5f, 3f, -2f, 3f, -2f)]
    [InlineData(0f, 0f, 30f, 20f, -20f, -15f, 20f, 15f)]
    [InlineData(1f, 1f, 4f, 2f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 4f, 20f, 0f, -15f, 0f, 15f)]
    public void SetBounds_Collider_LimitsKeepTheViewInside(float px, float py, float ex, float ey, float minX, float minY, float maxX, float maxY)
    {
        using var engine = new TestEngine();
        var cameraObject = new SceneObject("cam");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Aspect = 2f;
        var limit = cameraObject.AddComponent<CameraLimit>();
        var level = new SceneObject("level");
        level.Transform.Position = new Vec3(px, py, 0f);
        // Size is the full length of the box, so the half extents are doubled.
        level.AddComponent<BoxCollider>().Size = new Vec3(ex * 2f, ey * 2f, 1f);

        limit.SetBounds(level.GetComponent<BoxCollider>()!);

        Assert.Equal(new Vec2(minX, minY), limit.min);
        Assert.Equal(new Vec2(maxX, maxY), limit.max);
        Assert.Equal(2f, limit.aspect);
        Assert.Equal(minX, limit.ClampX(float.MinValue));
        Assert.Equal(maxY, limit.ClampY(float.MaxValue));
    }

    /// <summary>
    /// The box has half extents 30 by 20, so the limits are 20 and 15. Without a FollowCamera, or
    /// with its following switched off, the camera stays at (50, 40) outside them.
    /// </summary>
    [Theory]
    [InlineData(true, true, 20f, 15f)]
    [InlineData(true, false, 50f, 40f)]
    [InlineData(false, false, 50f, 40f)]
    public void CameraLimit_FollowSwitch_ClampsOnlyWhileFollowing(bool withFollow, bool followOn, float x, float y)
    {
        using var engine = new TestEngine();
        var cameraObject = new SceneObject("cam");
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Aspect = 2f;
        var target = new SceneObject("player");
        target.Transform.Position = new Vec3(50f, 40f, 0f);
        if (withFollow)
        {
            var follow = cameraObject.AddComponent<FollowCamera>();
            follow.Target = target.Transform;
            follow.FollowPosition = followOn;
        }
        var limit = cameraObject.AddComponent<CameraLimit>();
        var level = new SceneObject("level");
        level.AddComponent<BoxCollider>().Size = new Vec3(60f, 40f, 1f);
        limit.SetBounds(level.GetComponent<BoxCollider>()!);
        // Moved onto the target after the limits were set, so that whatever shifts the camera in
        // the next frames is the clamp.
        cameraObject.Transform.Position = new Vec3(50f, 40f, -10f);

        engine.Step(2);

        Assert.Equal(new Vec3(x, y, -10f), cameraObject.Transform.Position);
    }
}
