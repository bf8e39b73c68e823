namespace Engine.Mathematics;

/// <summary>A colour of four float channels, nominally 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1f, 1f, 1f, 1f);

    public static readonly Colour Black = new(0f, 0f, 0f, 1f);

    public static readonly Colour Clear = new(0f, 0f, 0f, 0f);

    public static readonly Colour Red = new(1f, 0f, 0f, 1f);

    public override string ToString() => FormattableString.Invariant($"RGBA({R}, {G}, {B}, {A})");
}
