using Engine.Mathematics;

namespace Engine.Render;

/// <summary>Plain-coloured triangles: vertices in local space and one sub-mesh of vertex indices.</summary>
public sealed class Mesh
{
    /// <exception cref="ArgumentException">The index count is not a multiple of three, or an index names no vertex.</exception>
    public Mesh(string name, Vec3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"The mesh '{name}' has {triangles.Length} indices; triangles need a multiple of three.", nameof(triangles));
        }
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"The mesh '{name}' names vertex {index} but has {vertices.Length}.", nameof(triangles));
            }
        }
        Name = name;
        Vertices = vertices;
        Triangles = triangles;
    }

    public string Name { get; }

    public Vec3[] Vertices { get; }

    /// <summary>Sub-mesh 0: three vertex indices per triangle.</summary>
    public int[] Triangles { get; }

    /// <summary>A square of <paramref name="size"/> units centred on the origin, in the x-y plane.</summary>
    public static Mesh Quad(string name, float size = 1f)
    {
        var h = size / 2f;
        return new Mesh(name, [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)], [0, 1, 2, 0, 2, 3]);
    }

    public override string ToString() => Name;
}
