using Engine.Mathematics;

namespace Engine.Render;

/// <summary>Draws a mesh in plain colour at the object's place.</summary>
/// <remarks>Without a mesh it draws nothing.</remarks>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn; set in code.</summary>
    public Mesh? Mesh { get; set; }

    public override ReadOnlySpan<Vec3> LocalVertices => Mesh is { } mesh ? mesh.Vertices : [];

    public override ReadOnlySpan<int> Triangles => Mesh is { } mesh ? mesh.Triangles : [];

    public override ReadOnlySpan<Vec2> TexturePixels => [];

    public override Texture? Texture => null;
}
