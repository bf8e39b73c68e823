/*
 * Checks the camera's view and projection matrices against values worked out by hand, and the
 * minimap pass against the camera. The conventions fixed here are row vectors, a view space that
 * looks along negative z, and depth from 0 to 1. The last test covers a screen without area, where
 * the aspect must not turn into a useless number.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

public sealed class CameraMatrixTests
{
    [Fact]
    public void CameraMatrices_KnownPlacement_MatchHandComputedValues()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vec3(2f, 3f, -10f);
        obj.Transform.Rotation = Rotation.AngleAxis(90f, Vec3.Forward);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Aspect = 2f;

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;

        // Turned 90° about z, the camera's right is world +y and its up world −x; ten units ahead becomes view z −10.
        AssertClose(new Vector3(1f, 0f, -10f), Vector3.Transform(new Vector3(2f, 4f, 0f), view));
        AssertClose(new Vector3(0f, 2f, -10f), Vector3.Transform(new Vector3(0f, 3f, 0f), view));
        // Half extents 10 by 5, depth 0.3 to 1000 mapped to 0..1.
        Assert.Equal(0.1f, projection.M11, 6);
        Assert.Equal(0.2f, projection.M22, 6);
        Assert.Equal(1f / (0.3f - 1000f), projection.M33, 6);
        Assert.Equal(0.3f / (0.3f - 1000f), projection.M43, 6);
        // View comes first because vectors multiply from the left. The depth is (-10 + 0.3) / (0.3
        // - 1000), about 0.0097, close to the near end.
        var clip = Vector4.Transform(new Vector4(2f, 4f, 0f, 1f), view * projection);
        AssertClose(new Vector3(0.1f, 0f, (-10f + 0.3f) / (0.3f - 1000f)), new Vector3(clip.X, clip.Y, clip.Z));
    }

    [Fact]
    public void MinimapPass_SameParameters_SameMatricesAsACamera()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vec3(-4f, 7f, 1f);
        obj.Transform.Rotation = Rotation.AngleAxis(90f, Vec3.Right);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 3f;
        camera.Aspect = 1.5f;
        var pass = new MiniMapRendererFeature.MiniMapRenderPass(new MiniMapRendererFeature.MiniMapRenderSettings());

        // Size and aspect repeat what the camera was given above, and 0.3 and 1000 are the clip
        // distances that the camera uses without being told.
        pass.UpdateCameraParameters(obj.Transform.Position, obj.Transform.Rotation, 3f, 1.5f, 0.3f, 1000f);

        // The matrices are compared without tolerance, so the pass must reach its numbers by the
        // same arithmetic as the camera.
        Assert.Equal(camera.WorldToCameraMatrix, pass.ViewMatrix);
        Assert.Equal(camera.ProjectionMatrix, pass.ProjectionMatrix);
        // Looking down from y = 7: a point below the eye lies ahead, at view z −7.
        AssertClose(new Vector3(0f, 0f, -7f), Vector3.Transform(new Vector3(-4f, 0f, 1f), pass.ViewMatrix));
    }

    /// <summary>
    /// Neither 0 / 720 nor 1280 / 0 gives a usable aspect, so the camera falls back to 1 and the
    /// projection can still be computed.
    /// </summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    public void Camera_ViewportWithoutArea_AspectStaysFinite(int width, int height)
    {
        using var engine = new TestEngine();
        engine.Runtime.Screen.Simulate(width, height, 96f);
        var camera = new SceneObject("cam").AddComponent<Camera>();

        Assert.Equal(1f, camera.Aspect);
        Assert.False(float.IsNaN(camera.ProjectionMatrix.M11));
    }

    /// <summary>
    /// Allows a distance of 0.0001, since a rotation by 90° leaves small rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
