namespace Engine.Render;

/// <summary>What a recorded draw command draws.</summary>
public enum RenderCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,
    /// <summary>A textured rectangle.</summary>
    Texture,
    /// <summary>A line of text.</summary>
    Text,
    /// <summary>A convex polygon, textured or plain (a radial fill).</summary>
    Polygon,
}
