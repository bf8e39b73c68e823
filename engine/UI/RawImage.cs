using Engine.Render;

namespace Engine.UI;

/// <summary>Shows a render texture (a camera's or a pass's target) stretched over its rectangle.</summary>
/// <remarks>Without a texture, or with a disposed one, it draws nothing.</remarks>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; set in code.</summary>
    public RenderTexture? Texture { get; set; }

    private protected override void OnDraw(IRenderBackend backend, RenderRect screenRect, Mathematics.Colour colour, in GraphicDrawState state)
    {
        if (Texture is { IsDisposed: false } texture)
        {
            backend.DrawRenderTexture(texture, screenRect, colour);
        }
    }
}
