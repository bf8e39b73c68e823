namespace Engine.Render;

/// <summary>Extra camera inputs a renderer pass asks for.</summary>
[Flags]
public enum PassInput
{
    None = 0,
    Depth = 1,
    Colour = 2,
}
