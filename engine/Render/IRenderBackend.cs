using Engine.Mathematics;

namespace Engine.Render;

/// <summary>Where a frame's draw commands go: the window's GPU, or a recording when headless.</summary>
/// <remarks>
/// Main thread only, inside the render stage. Coordinates are screen pixels from the top-left corner. Commands between
/// <see cref="PushClip"/> and <see cref="PopClip"/> are cut to the clip rectangle (intersected with any outer one).
/// </remarks>
public interface IRenderBackend : IDisposable
{
    /// <summary>Starts a frame of the given size, cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(int width, int height, Colour clear);

    /// <summary>Fills a rectangle with a colour.</summary>
    void FillRectangle(RenderRect rect, Colour colour);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture (from its top-left) stretched over <paramref name="destination"/>, tinted.</summary>
    void DrawTexture(Texture texture, RenderRect source, RenderRect destination, Colour tint);

    /// <summary>Draws a convex polygon as a fan from its first point, textured by pixel coordinates of <paramref name="texture"/>, or in plain colour without one.</summary>
    /// <param name="texture">The texture, or null for a plain colour.</param>
    /// <param name="points">The corners in screen pixels, in order around the polygon; at least three.</param>
    /// <param name="texturePoints">The texture pixel of each corner (ignored without a texture).</param>
    /// <param name="tint">The colour, multiplied into the texture.</param>
    void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint);

    /// <summary>Draws <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> on one line, the line's top-left at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="size"/> pixels high.</summary>
    /// <remarks>Glyph places come from <see cref="FontFace"/>'s metrics, the same in every back end.</remarks>
    void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour);

    /// <summary>Cuts later commands to <paramref name="rect"/> (within the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RenderRect rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>Ends the frame.</summary>
    void EndFrame();
}
