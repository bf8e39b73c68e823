using Engine.Mathematics;

namespace Engine.Render;

/// <summary>A rectangle of a texture with a pivot: what an image or sprite renderer draws.</summary>
/// <remarks>A sprite made by the constructor owns its texture and disposes it with itself; one made by <see cref="Whole"/> does not.</remarks>
public sealed class Sprite : IDisposable
{
    private bool _ownsTexture = true;

    /// <param name="name">The sprite's name.</param>
    /// <param name="texture">The texture the sprite is cut from.</param>
    /// <param name="rectPosition">Top-left corner of the rectangle in texture pixels.</param>
    /// <param name="rectSize">Size of the rectangle in pixels.</param>
    /// <param name="pivot">The pivot as a fraction of the rectangle, (0, 0) top-left, (0.5, 0.5) centre.</param>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle is empty or reaches outside the texture.</exception>
    public Sprite(string name, Texture texture, Vec2Int rectPosition, Vec2Int rectSize, Vec2 pivot)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (rectSize.X <= 0 || rectSize.Y <= 0 || rectPosition.X < 0 || rectPosition.Y < 0
            || rectPosition.X + rectSize.X > texture.Width || rectPosition.Y + rectSize.Y > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rectSize), $"The rectangle {rectPosition} size {rectSize} does not fit the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        }
        Name = name;
        Texture = texture;
        RectPosition = rectPosition;
        RectSize = rectSize;
        Pivot = pivot;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Top-left corner of the sprite's rectangle in texture pixels.</summary>
    public Vec2Int RectPosition { get; }

    /// <summary>Size of the sprite's rectangle in pixels.</summary>
    public Vec2Int RectSize { get; }

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) top-left.</summary>
    public Vec2 Pivot { get; }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Whole(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, texture, Vec2Int.Zero, new Vec2Int(texture.Width, texture.Height), new Vec2(0.5f, 0.5f)) { _ownsTexture = false };
    }

    /// <summary>The edges a sliced image keeps unstretched, in pixels: left, bottom, right, top; zero when not set.</summary>
    public SpriteBorder Border { get; init; }

    /// <summary>Disposes the texture when this sprite owns it.</summary>
    public void Dispose()
    {
        if (_ownsTexture)
        {
            Texture.Dispose();
        }
    }

    public override string ToString() => $"{Name} {RectPosition} {RectSize}";
}
