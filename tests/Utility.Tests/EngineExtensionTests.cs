using Engine.Mathematics;
using Engine.Scene;
using TavikUtility.Runtime;
using TestSupport;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class EngineExtensionTests
{
    private sealed class Marker : SceneBehaviour
    {
    }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void RectangleTransform_PlainAndLayoutObjects_GivesOnlyRectangles()
    {
        using var engine = new TestEngine();
        var plain = new SceneObject("plain").AddComponent<Marker>();
        Assert.Null(plain.RectangleTransform());
        var ui = SceneFixtures.RectObject("button").AddComponent<Marker>();
        Assert.Same(ui.Transform, ui.RectangleTransform());
        Assert.Throws<NullReferenceException>(() => ((Component)null!).RectangleTransform());
    }

    [Fact]
    public void GetOrAddComponent_SecondCall_ReturnsTheSameComponent()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("obj");
        var first = obj.GetOrAddComponent<Marker>();
        Assert.Same(first, obj.GetOrAddComponent<Marker>());
        Assert.Same(first, obj.GetOrAddComponent(typeof(Marker)));
        EngineObject.Destroy(first);
        var replacement = obj.GetOrAddComponent<Marker>();
        Assert.NotSame(first, replacement);
    }

    [Fact]
    public void InScene_LoadedNamedScene_TrueOtherwiseFalse()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("obj");
        Assert.True(obj.InScene());
        obj.KeepAcrossLoads();
        Assert.True(obj.InScene());
        var unnamed = SceneManager.LoadSceneFromText("", """{"objects":[{"name":"template"}]}""", LoadSceneMode.Additive);
        Assert.False(unnamed.Roots[0].InScene());
        var loaded = SceneManager.LoadSceneFromText("level", """{"objects":[{"name":"x"}]}""", LoadSceneMode.Additive);
        var inLevel = loaded.Roots[0];
        SceneManager.UnloadScene(loaded);
        Assert.False(inLevel.InScene());
    }

    [Fact]
    public void SetLayerRecursively_Tree_SetsEveryDescendantIncludingInactive()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandChild = new SceneObject("grand");
        child.Transform.SetParent(root.Transform);
        grandChild.Transform.SetParent(child.Transform);
        child.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.Equal([5, 5, 5], new[] { root.Layer, child.Layer, grandChild.Layer });
    }

    [Fact]
    public void VectorConversions_GroundPlane_MapYAndZ()
    {
        Assert.Equal(new Vec2(1f, 3f), new Vec3(1f, 2f, 3f).ToVector2());
        Assert.Equal(new Vec3(1f, 0f, 2f), new Vec2(1f, 2f).ToVector3());
        Assert.Equal(new Vec3(1f, 9f, 2f), new Vec2(1f, 2f).ToVector3(9f));
    }

    [Theory]
    [InlineData(1f, 5f, 0f, 0f, 1f)]
    [InlineData(4f, 1f, 1f, 0f, 0f)]
    [InlineData(-2f, 1f, -1f, 0f, 0f)]
    [InlineData(1f, -3f, 0f, 0f, -1f)]
    public void LookAt2D_GroundPoint_ForwardPointsThereHorizontallyAndStaysUpright(float px, float pz, float fx, float fy, float fz)
    {
        using var engine = new TestEngine();
        var t = new SceneObject("looker").Transform;
        t.Position = new Vec3(1f, 4f, 1f);
        t.LookAt2D(new Vec2(px, pz));
        AssertNear(new Vec3(fx, fy, fz), t.Forward);
        AssertNear(Vec3.Up, t.Rotation * Vec3.Up);
    }

    [Fact]
    public void LookAt2D_PointBelow_LeavesRotation()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("looker").Transform;
        t.Position = new Vec3(2f, 7f, 3f);
        var before = Rotation.AngleAxis(30f, Vec3.Up);
        t.Rotation = before;
        t.LookAt2D(new Vec2(2f, 3f));
        Assert.Equal(before, t.Rotation);
    }

    public static TheoryData<string, Action<Transform>, Vec3, Vec3, Vec3> CoordinateRows => new()
    {
        // name, operation, expected world position, local position, local scale
        { "SetPositionX", t => t.SetPositionX(20f), new(20f, 11f, 12f), new(5f, 1f, 2f), Vec3.One },
        { "SetPositionY", t => t.SetPositionY(20f), new(12f, 20f, 12f), new(1f, 5.5f, 2f), Vec3.One },
        { "SetPositionZ", t => t.SetPositionZ(20f), new(12f, 11f, 20f), new(1f, 1f, 6f), Vec3.One },
        { "AddPositionX", t => t.AddPositionX(4f), new(16f, 11f, 12f), new(3f, 1f, 2f), Vec3.One },
        { "AddPositionY", t => t.AddPositionY(4f), new(12f, 15f, 12f), new(1f, 3f, 2f), Vec3.One },
        { "AddPositionZ", t => t.AddPositionZ(4f), new(12f, 11f, 16f), new(1f, 1f, 4f), Vec3.One },
        { "SetLocalPositionX", t => t.SetLocalPositionX(3f), new(16f, 11f, 12f), new(3f, 1f, 2f), Vec3.One },
        { "SetLocalPositionY", t => t.SetLocalPositionY(3f), new(12f, 15f, 12f), new(1f, 3f, 2f), Vec3.One },
        { "SetLocalPositionZ", t => t.SetLocalPositionZ(3f), new(12f, 11f, 14f), new(1f, 1f, 3f), Vec3.One },
        { "AddLocalPositionX", t => t.AddLocalPositionX(1f), new(14f, 11f, 12f), new(2f, 1f, 2f), Vec3.One },
        { "AddLocalPositionY", t => t.AddLocalPositionY(1f), new(12f, 13f, 12f), new(1f, 2f, 2f), Vec3.One },
        { "AddLocalPositionZ", t => t.AddLocalPositionZ(1f), new(12f, 11f, 14f), new(1f, 1f, 3f), Vec3.One },
        { "SetLocalScaleX", t => t.SetLocalScaleX(3f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(3f, 1f, 1f) },
        { "SetLocalScaleY", t => t.SetLocalScaleY(3f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(1f, 3f, 1f) },
        { "SetLocalScaleZ", t => t.SetLocalScaleZ(3f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(1f, 1f, 3f) },
        { "AddLocalScaleX", t => t.AddLocalScaleX(0.5f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(1.5f, 1f, 1f) },
        { "AddLocalScaleY", t => t.AddLocalScaleY(0.5f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(1f, 1.5f, 1f) },
        { "AddLocalScaleZ", t => t.AddLocalScaleZ(0.5f), new(12f, 11f, 12f), new(1f, 1f, 2f), new(1f, 1f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(CoordinateRows))]
    public void CoordinateFamily_UnderScaledParent_ChangesOnlyItsCoordinate(string name, Action<Transform> operation, Vec3 world, Vec3 local, Vec3 scale)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vec3(10f, 9f, 8f);
        parent.LocalScale = new Vec3(2f, 2f, 2f);
        var child = new SceneObject(name).Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vec3(1f, 1f, 2f);
        operation(child);
        AssertNear(world, child.Position);
        AssertNear(local, child.LocalPosition);
        AssertNear(scale, child.LocalScale);
    }
}
