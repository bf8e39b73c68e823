namespace Engine.Mathematics;

/// <summary>A 3-D vector of floats. The engine's axes: x right, y up, z forward (left-handed).</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 Zero = new(0f, 0f, 0f);

    public static readonly Vec3 One = new(1f, 1f, 1f);

    public static readonly Vec3 Up = new(0f, 1f, 0f);

    public static readonly Vec3 Right = new(1f, 0f, 0f);

    public static readonly Vec3 Forward = new(0f, 0f, 1f);

    public float Length => MathF.Sqrt(Dot(this, this));

    /// <summary>This vector scaled to length 1, or zero when it is (nearly) zero.</summary>
    public Vec3 Normalized
    {
        get
        {
            var length = Length;
            return length > 1e-6f ? this * (1f / length) : Zero;
        }
    }

    public static float Dot(Vec3 a, Vec3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);

    // Computed members are left out: a record would print them and recurse through Normalized and Inverse.
    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}
