using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
/// <remarks>Its bounds follow the object's position and scale; rotation is not applied (the box stays axis-aligned).</remarks>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vec3 m_Center;
    [SerializeField] private Vec3 m_Size = Vec3.One;

    /// <summary>The box's centre in local space.</summary>
    public Vec3 Center
    {
        get => m_Center;
        set => m_Center = value;
    }

    /// <summary>The box's full size in local space.</summary>
    public Vec3 Size
    {
        get => m_Size;
        set => m_Size = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var scale = Transform.LocalScale;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                scale = Vec3.Scale(scale, t.LocalScale);
            }
            var extents = Vec3.Scale(m_Size, new Vec3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))) * 0.5f;
            return new Bounds(Transform.TransformPoint(m_Center), extents);
        }
    }
}
