using System.Numerics;
using Engine.Mathematics;

namespace Engine.Render;

/// <summary>One recorded draw command with its final screen rectangle, colour and clip.</summary>
/// <param name="Kind">What was drawn.</param>
/// <param name="Rect">The destination in screen pixels; for text, the line's measured box.</param>
/// <param name="Colour">The fill, tint or text colour.</param>
/// <param name="Clip">The clip in force, or null.</param>
/// <param name="Texture">The texture of a texture command.</param>
/// <param name="Source">The texture pixels of a texture command.</param>
/// <param name="Text">The characters of a text command.</param>
/// <param name="FontSize">The pixel size of a text command.</param>
/// <param name="Points">The corners of a polygon command, in screen pixels; of a renderer command, in pixels of its target.</param>
/// <param name="Target">The render texture of a target, renderer or render-texture command (null for the screen).</param>
/// <param name="View">The view matrix of a matrices command.</param>
/// <param name="Projection">The projection matrix of a matrices command.</param>
/// <param name="Renderer">The renderer of a renderer command.</param>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    RenderRect Rect,
    Colour Colour,
    RenderRect? Clip,
    Texture? Texture = null,
    RenderRect Source = default,
    string? Text = null,
    float FontSize = 0f,
    Vec2[]? Points = null,
    RenderTexture? Target = null,
    Matrix4x4 View = default,
    Matrix4x4 Projection = default,
    Renderer? Renderer = null);
