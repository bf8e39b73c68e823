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
    /// <summary>The render target changed (<see cref="RenderCommand.Target"/>, null for the screen).</summary>
    Target,
    /// <summary>The viewport changed.</summary>
    Viewport,
    /// <summary>The viewport was cleared (colour in <see cref="RenderCommand.Colour"/> when cleared).</summary>
    Clear,
    /// <summary>The view and projection changed.</summary>
    Matrices,
    /// <summary>A renderer was drawn (its projected corners in <see cref="RenderCommand.Points"/>, target pixels).</summary>
    Renderer,
    /// <summary>A render texture was shown.</summary>
    RenderTexture,
    /// <summary>A profiling scope opened (<see cref="RenderCommand.Text"/> is its name).</summary>
    BeginSample,
    /// <summary>A profiling scope closed.</summary>
    EndSample,
}
