using Engine.Mathematics;
using Engine.Scene;
using TestSupport;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class EngineMathTests
{
    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    public static TheoryData<Vec3, Vec3> LookRows => new()
    {
        { new(0f, 0f, 1f), new(1f, 0f, 0f) },
        { new(1f, 0f, 0f), new(0f, 0f, -1f) },
        { new(0f, 0f, -3f), new(-1f, 0f, 0f) },
        { new(-1f, 0f, 0f), new(0f, 0f, 1f) },
        { new(1f, 0f, 1f), new(0.70711f, 0f, -0.70711f) },
    };

    [Theory]
    [MemberData(nameof(LookRows))]
    public void LookRotation_Direction_TurnsForwardThereWithRightHandOnTheLeftHandedSide(Vec3 forward, Vec3 right)
    {
        var q = Rotation.LookRotation(forward, Vec3.Up);
        AssertNear(forward.Normalized, q * Vec3.Forward);
        AssertNear(Vec3.Up, q * Vec3.Up);
        AssertNear(right, q * Vec3.Right);
    }

    [Fact]
    public void LookRotation_DegenerateInput_StaysUsable()
    {
        Assert.Equal(Rotation.Identity, Rotation.LookRotation(Vec3.Zero, Vec3.Up));
        var straightUp = Rotation.LookRotation(Vec3.Up, Vec3.Up);
        AssertNear(Vec3.Up, straightUp * Vec3.Forward);
    }

    [Fact]
    public void AngleAxis_QuarterTurnAboutUp_TurnsForwardToRight() =>
        AssertNear(Vec3.Right, Rotation.AngleAxis(90f, Vec3.Up) * Vec3.Forward);

    [Fact]
    public void Transform_RotatedScaledParent_WorldAndLocalAgree()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vec3(5f, 0f, 0f);
        parent.LocalRotation = Rotation.AngleAxis(90f, Vec3.Up);
        parent.LocalScale = new Vec3(2f, 2f, 2f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vec3(0f, 1f, 1f);
        AssertNear(new Vec3(7f, 2f, 0f), child.Position);

        child.Position = new Vec3(5f, 0f, -4f);
        AssertNear(new Vec3(2f, 0f, 0f), child.LocalPosition);

        child.Rotation = Rotation.Identity;
        AssertNear(Vec3.Forward, child.Forward);
        AssertNear(new Vec3(-1f, 0f, 0f), child.LocalRotation * Vec3.Forward);
    }

    [Fact]
    public void RectTransform_Offsets_KeepSizeAndAnchoredPositionConsistent()
    {
        using var engine = new TestEngine();
        var scene = SceneManager.LoadSceneFromText("ui", """{"objects":[{"name":"canvas","rect":true,"children":[{"name":"panel","rect":true}]}]}""", LoadSceneMode.Additive);
        var canvas = (RectTransform)scene.Roots[0].Transform;
        var panel = (RectTransform)canvas.GetChild(0);
        canvas.SizeDelta = new Vec2(200f, 100f);
        Assert.Equal(new Vec2(200f, 100f), canvas.Size);

        panel.AnchorMin = Vec2.Zero;
        panel.AnchorMax = Vec2.One;
        panel.OffsetMin = new Vec2(10f, 20f);
        panel.OffsetMax = new Vec2(-30f, -40f);
        Assert.Equal(new Vec2(-40f, -60f), panel.SizeDelta);
        Assert.Equal(new Vec2(-10f, -10f), panel.AnchoredPosition);
        Assert.Equal(new Vec2(160f, 40f), panel.Size);
        Assert.Equal(new Vec2(10f, 20f), panel.OffsetMin);
        Assert.Equal(new Vec2(-30f, -40f), panel.OffsetMax);

        panel.Pivot = Vec2.Zero;
        panel.AnchoredPosition = new Vec2(5f, 5f);
        Assert.Equal(new Vec2(5f, 5f), panel.OffsetMin);
        Assert.Equal(new Vec2(-35f, -55f), panel.OffsetMax);
    }
}
