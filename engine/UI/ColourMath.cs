using Engine.Mathematics;

namespace Engine.UI;

internal static class ColourMath
{
    public static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Colour WithAlpha(Colour c, float alphaFactor) => new(c.R, c.G, c.B, c.A * alphaFactor);
}
