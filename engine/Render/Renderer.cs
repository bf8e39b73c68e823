using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Render;

/// <summary>Base of the components that draw geometry in the world: a material, a colour, and their place in the draw order (sorting layer id, then order).</summary>
/// <remarks>
/// While active and enabled it is in the running engine's render pipeline and every game camera whose culling mask
/// holds its object's layer draws it, lower sorting layer ids first, then lower orders. Geometry is given in the
/// object's local space and placed by its transform. A renderer without a material is not drawn. Main thread only.
/// </remarks>
public abstract class Renderer : SceneBehaviour
{
    [SerializeField] private Material? m_Material;
    [SerializeField] private int m_SortingLayerID;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private Colour m_Color = Colour.White;
    private int _registerSerial;

    /// <summary>The material it is drawn with; null means it is not drawn.</summary>
    public Material? SharedMaterial
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The sorting layer; lower ids draw first.</summary>
    public int SortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = value;
    }

    /// <summary>The order within the sorting layer; lower orders draw first.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>Multiplied into the texture (or used as the plain colour), then by the material's tint.</summary>
    public Colour Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Corners of the geometry in local space.</summary>
    public abstract ReadOnlySpan<Vec3> LocalVertices { get; }

    /// <summary>Triangles of sub-mesh 0 as vertex indices, three per triangle.</summary>
    public abstract ReadOnlySpan<int> Triangles { get; }

    /// <summary>The texture pixel of each vertex (top-left origin), or empty without a texture.</summary>
    public abstract ReadOnlySpan<Vec2> TexturePixels { get; }

    /// <summary>The texture drawn, or null for plain colour.</summary>
    public abstract Texture? Texture { get; }

    /// <summary>The final colour: <see cref="Color"/> times the material's tint.</summary>
    public Colour FinalColour => m_Material is { } material ? ColourMath.Multiply(m_Color, material.Tint) : m_Color;

    /// <summary>Whether a draw of this renderer draws anything: alive and with a material.</summary>
    public bool IsDrawable => IsAlive && m_Material is not null;

    internal int RegisterSerial => _registerSerial;

    private void OnSceneEnable()
    {
        if (Loop.EngineRuntime.Current is { } runtime)
        {
            _registerSerial = runtime.UserInterface.Pipeline.Register(this);
        }
    }

    private void OnSceneDisable()
    {
        Loop.EngineRuntime.Current?.UserInterface.Pipeline.Unregister(this);
    }
}
