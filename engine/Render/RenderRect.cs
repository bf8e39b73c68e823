namespace Engine.Render;

/// <summary>A rectangle of screen pixels: left, top, width and height, y growing downwards.</summary>
public readonly record struct RenderRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>Whether the point lies inside (left and top edges inclusive).</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public RenderRect Intersect(RenderRect other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? new RenderRect(left, top, 0f, 0f) : new RenderRect(left, top, right - left, bottom - top);
    }

    public override string ToString() => FormattableString.Invariant($"[{X}, {Y}, {Width}x{Height}]");
}
