namespace Engine.Render;

/// <summary>A camera's part of its target as fractions: left and bottom from the lower-left corner, width and height; (0, 0, 1, 1) is the whole target.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole target.</summary>
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    /// <summary>The rectangle in pixels of a target of the given size, top-left origin.</summary>
    public RenderRect ToPixels(int targetWidth, int targetHeight) =>
        new(X * targetWidth, (1f - Y - Height) * targetHeight, Width * targetWidth, Height * targetHeight);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}
