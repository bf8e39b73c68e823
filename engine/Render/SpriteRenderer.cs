using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>Draws a sprite in the world as a quad around the object's position, one world unit per <see cref="PixelsPerUnit"/> sprite pixels.</summary>
/// <remarks>Without a sprite it draws a one-unit square in plain colour.</remarks>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int[] s_quad = [0, 1, 2, 0, 2, 3];
    private readonly Vec3[] _vertices = new Vec3[4];
    private readonly Vec2[] _pixels = new Vec2[4];
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private float m_PixelsPerUnit = 100f;
    private Sprite? _builtFor;
    private float _builtScale = float.NaN;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    /// <summary>Sprite pixels per world unit; 100 unless set.</summary>
    public float PixelsPerUnit
    {
        get => m_PixelsPerUnit;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pixels per unit must be a positive number.");
            }
            m_PixelsPerUnit = value;
        }
    }

    public override ReadOnlySpan<Vec3> LocalVertices
    {
        get
        {
            Build();
            return _vertices;
        }
    }

    public override ReadOnlySpan<int> Triangles => s_quad;

    public override ReadOnlySpan<Vec2> TexturePixels
    {
        get
        {
            Build();
            return m_Sprite is null ? [] : _pixels;
        }
    }

    public override Texture? Texture => m_Sprite?.Texture;

    // Corners counter-clockwise from the lower-left, y up; the geometry is rebuilt only when the sprite or scale changes.
    private void Build()
    {
        if (ReferenceEquals(_builtFor, m_Sprite) && _builtScale == m_PixelsPerUnit)
        {
            return;
        }
        _builtFor = m_Sprite;
        _builtScale = m_PixelsPerUnit;
        if (m_Sprite is not { } sprite)
        {
            _vertices[0] = new Vec3(-0.5f, -0.5f, 0f);
            _vertices[1] = new Vec3(0.5f, -0.5f, 0f);
            _vertices[2] = new Vec3(0.5f, 0.5f, 0f);
            _vertices[3] = new Vec3(-0.5f, 0.5f, 0f);
            return;
        }
        var w = sprite.RectSize.X / m_PixelsPerUnit;
        var h = sprite.RectSize.Y / m_PixelsPerUnit;
        // The pivot counts from the sprite's top-left; world y grows upwards.
        var left = -sprite.Pivot.X * w;
        var top = sprite.Pivot.Y * h;
        _vertices[0] = new Vec3(left, top - h, 0f);
        _vertices[1] = new Vec3(left + w, top - h, 0f);
        _vertices[2] = new Vec3(left + w, top, 0f);
        _vertices[3] = new Vec3(left, top, 0f);
        float x0 = sprite.RectPosition.X, y0 = sprite.RectPosition.Y;
        float x1 = x0 + sprite.RectSize.X, y1 = y0 + sprite.RectSize.Y;
        _pixels[0] = new Vec2(x0, y1);
        _pixels[1] = new Vec2(x1, y1);
        _pixels[2] = new Vec2(x1, y0);
        _pixels[3] = new Vec2(x0, y0);
    }
}
