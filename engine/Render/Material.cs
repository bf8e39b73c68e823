using Engine.Mathematics;

namespace Engine.Render;

/// <summary>How a graphic is shaded; the stand-in draws with one shader, so a material only tints.</summary>
public sealed class Material
{
    public Material(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Multiplied into the colour of every graphic drawn with this material.</summary>
    public Colour Tint { get; set; } = Colour.White;

    public override string ToString() => Name;
}
