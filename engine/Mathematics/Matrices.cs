using System.Numerics;

namespace Engine.Mathematics;

/// <summary>Builds the engine's 4×4 matrices (<see cref="Matrix4x4"/>) from its positions, rotations and scales.</summary>
/// <remarks>
/// Convention, the one <see cref="Matrix4x4"/> itself uses: row vectors, so a point is transformed as
/// <c>Vector4.Transform(p, M)</c> = p × M, the translation sits in the fourth row (M41, M42, M43), and
/// <c>A * B</c> applies A first, then B. A transform is therefore scale × rotation × translation. The axes are the
/// engine's (see <see cref="Rotation"/>): x right, y up, z forward, left-handed.
/// </remarks>
public static class Matrices
{
    /// <summary>The rotation as a matrix (row-vector convention).</summary>
    public static Matrix4x4 FromRotation(Rotation rotation) =>
        Matrix4x4.CreateFromQuaternion(new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W));

    /// <summary>Scale, then rotation, then translation.</summary>
    public static Matrix4x4 TranslationRotationScale(Vec3 translation, Rotation rotation, Vec3 scale) =>
        Matrix4x4.CreateScale(scale.X, scale.Y, scale.Z) * FromRotation(rotation) * Matrix4x4.CreateTranslation(translation.X, translation.Y, translation.Z);

    /// <summary>The world-to-view matrix of an eye at <paramref name="position"/> turned by <paramref name="rotation"/>: the inverse of its transform with z flipped, so the view looks down −z.</summary>
    /// <remarks>A transform that cannot be inverted (a zero scale) gives the identity.</remarks>
    public static Matrix4x4 View(Vec3 position, Rotation rotation, Vec3 scale) =>
        Matrix4x4.Invert(TranslationRotationScale(position, rotation, scale), out var view) ? view : Matrix4x4.Identity;

    /// <summary>An orthographic projection of a view <paramref name="size"/> units half-high and <paramref name="size"/> × <paramref name="aspect"/> half-wide, depth <paramref name="near"/> to <paramref name="far"/> mapped to 0..1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The view has no area or no depth (the matrix would divide by zero).</exception>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (!(size * aspect != 0f) || !float.IsFinite(size * aspect))
        {
            throw new ArgumentOutOfRangeException(nameof(size), FormattableString.Invariant($"An orthographic view needs a finite non-zero size and aspect, not {size} and {aspect}."));
        }
        if (near == far || !float.IsFinite(near) || !float.IsFinite(far))
        {
            throw new ArgumentOutOfRangeException(nameof(far), FormattableString.Invariant($"An orthographic view needs distinct finite clip planes, not {near} and {far}."));
        }
        var halfWidth = size * aspect;
        return Matrix4x4.CreateOrthographicOffCenter(-halfWidth, halfWidth, -size, size, near, far);
    }
}
