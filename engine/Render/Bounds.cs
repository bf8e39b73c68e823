using Engine.Mathematics;

namespace Engine.Render;

/// <summary>An axis-aligned box in the world: its centre and half extents.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Extents)
{
    public Vec3 Min => Center - Extents;

    public Vec3 Max => Center + Extents;

    public Vec3 Size => Extents * 2f;
}
