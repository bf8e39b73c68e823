using System.Numerics;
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

    /// <summary>Draws <paramref name="text"/> on one line as <see cref="DrawText(FontFace, string, int, int, float, float, float, Colour)"/> does, from characters the caller keeps (a buffer it formats into each frame).</summary>
    /// <remarks>The characters are read during the call only. A back end that keeps text (a recording) copies them.</remarks>
    void DrawText(FontFace font, ReadOnlySpan<char> text, float x, float y, float size, Colour colour) =>
        DrawText(font, text.ToString(), 0, text.Length, x, y, size, colour);

    /// <summary>Cuts later commands to <paramref name="rect"/> (within the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RenderRect rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>Draws later commands into <paramref name="target"/>, or onto the screen for null, over the whole target and with the target's pixel matrices.</summary>
    /// <remarks>A disposed target takes no drawing: later commands up to the next target change are dropped.</remarks>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>Limits later drawing to <paramref name="pixels"/> of the current target (top-left origin).</summary>
    void SetViewport(RenderRect pixels);

    /// <summary>Clears the current viewport's depth and or colour, the colour to <paramref name="colour"/>.</summary>
    void ClearTarget(bool clearDepth, bool clearColour, Colour colour);

    /// <summary>Sets the world-to-view and view-to-clip matrices of later renderer draws (row-vector convention).</summary>
    void SetViewProjection(Matrix4x4 view, Matrix4x4 projection);

    /// <summary>Draws a renderer's triangles (sub-mesh 0) placed by its transform, through the current matrices, in its final colour with <paramref name="material"/>'s tint.</summary>
    void DrawRenderer(Renderer renderer, Material material);

    /// <summary>Shows a render texture stretched over <paramref name="destination"/> (screen pixels), tinted.</summary>
    void DrawRenderTexture(RenderTexture texture, RenderRect destination, Colour tint);

    /// <summary>Opens a named profiling scope.</summary>
    void BeginSample(string name);

    /// <summary>Closes a named profiling scope.</summary>
    void EndSample(string name);

    /// <summary>Ends the frame.</summary>
    void EndFrame();
}
