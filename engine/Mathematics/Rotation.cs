namespace Engine.Mathematics;

/// <summary>A rotation in three dimensions, kept as a unit quaternion (x, y, z, w).</summary>
/// <remarks>
/// The engine's convention: x right, y up, z forward, left-handed; an object looks along its forward axis (+z).
/// As a matrix (<see cref="Matrices.FromRotation"/>) it follows <see cref="System.Numerics.Matrix4x4"/>: row vectors
/// (p × M), translation in the fourth row, and A * B applies A first; a transform is scale × rotation × translation.
/// </remarks>
public readonly record struct Rotation(float X, float Y, float Z, float W)
{
    /// <summary>No rotation.</summary>
    public static readonly Rotation Identity = new(0f, 0f, 0f, 1f);

    /// <summary>The inverse of a unit rotation.</summary>
    public Rotation Inverse => new(-X, -Y, -Z, W);

    /// <summary>The rotation that turns the forward axis (+z) to <paramref name="forward"/> and keeps the up axis as close to <paramref name="up"/> as it can.</summary>
    /// <remarks>A zero forward gives <see cref="Identity"/>; an up parallel to forward falls back to another up axis.</remarks>
    public static Rotation LookRotation(Vec3 forward, Vec3 up)
    {
        var f = forward.Normalized;
        if (f == Vec3.Zero)
        {
            return Identity;
        }
        var r = Vec3.Cross(up, f).Normalized;
        if (r == Vec3.Zero)
        {
            // Up and forward are parallel: any right axis perpendicular to forward will do.
            r = Vec3.Cross(MathF.Abs(f.X) < 0.9f ? Vec3.Right : Vec3.Forward, f).Normalized;
            r = Vec3.Cross(r, f).Normalized;
        }
        var u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <inheritdoc cref="LookRotation(Vec3, Vec3)"/>
    public static Rotation LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Rotation AngleAxis(float degrees, Vec3 axis)
    {
        var a = axis.Normalized;
        var half = degrees * MathF.PI / 360f;
        var s = MathF.Sin(half);
        return new Rotation(a.X * s, a.Y * s, a.Z * s, MathF.Cos(half));
    }

    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>.</summary>
    public static Rotation operator *(Rotation a, Rotation b) => new(
        (a.W * b.X) + (a.X * b.W) + (a.Y * b.Z) - (a.Z * b.Y),
        (a.W * b.Y) + (a.Y * b.W) + (a.Z * b.X) - (a.X * b.Z),
        (a.W * b.Z) + (a.Z * b.W) + (a.X * b.Y) - (a.Y * b.X),
        (a.W * b.W) - (a.X * b.X) - (a.Y * b.Y) - (a.Z * b.Z));

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Rotation q, Vec3 v)
    {
        // v + 2w(q×v) + 2q×(q×v), with q the vector part.
        var qv = new Vec3(q.X, q.Y, q.Z);
        var t = Vec3.Cross(qv, v) * 2f;
        return v + (t * q.W) + Vec3.Cross(qv, t);
    }

    private static Rotation FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Columns of the rotation matrix are the rotated axes r, u, f.
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        var trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            return new Rotation((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Rotation(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Rotation((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        var s2 = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Rotation((m02 + m20) / s2, (m12 + m21) / s2, 0.25f * s2, (m10 - m01) / s2);
    }

    // Computed members are left out: a record would print them and recurse through Normalized and Inverse.
    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");
}
