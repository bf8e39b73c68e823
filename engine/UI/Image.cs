using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A sprite drawn over the rectangle: simple, sliced or filled; a plain colour block without a sprite.</summary>
/// <remarks>
/// Sizes are one canvas unit per sprite pixel. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top.
/// Radial fill methods are drawn whole above a fill amount of 0 (the stand-in draws rectangles only).
/// Without a sprite the image is a block of its colour; a sprite whose texture was released draws nothing.
/// </remarks>
public class Image : Graphic
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private ImageType m_Type;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private ImageFillMethod m_FillMethod = ImageFillMethod.Horizontal;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private bool m_PreserveAspect;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    public ImageType Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }

    public ImageFillMethod FillMethod
    {
        get => m_FillMethod;
        set => m_FillMethod = value;
    }

    /// <summary>Where the fill starts: for horizontal 0 left and 1 right, for vertical 0 bottom and 1 top.</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set => m_FillOrigin = value;
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set => m_PreserveAspect = value;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        if (m_Sprite is { } sprite && RectTransform is { } rect)
        {
            var anchorSpan = rect.Size - rect.SizeDelta;
            rect.SizeDelta = new Vec2(sprite.RectSize.X - anchorSpan.X, sprite.RectSize.Y - anchorSpan.Y);
        }
    }

    private protected override void OnDraw(IRenderBackend backend, RenderRect screenRect, Colour colour, in GraphicDrawState state)
    {
        var sprite = m_Sprite;
        if (sprite is { Texture.IsDisposed: true })
        {
            return;
        }
        var source = sprite is null ? default : new RenderRect(sprite.RectPosition.X, sprite.RectPosition.Y, sprite.RectSize.X, sprite.RectSize.Y);
        var destination = screenRect;
        if (sprite is not null && m_PreserveAspect && m_Type != ImageType.Sliced)
        {
            destination = FitAspect(destination, source.Width / source.Height);
        }
        if (m_Type == ImageType.Filled)
        {
            if (m_FillAmount <= 0f)
            {
                return;
            }
            (source, destination) = Cut(source, destination);
        }
        if (sprite is null)
        {
            backend.FillRectangle(destination, colour);
            return;
        }
        if (m_Type == ImageType.Sliced && !sprite.Border.IsZero)
        {
            DrawSliced(backend, sprite, source, destination, colour, state.Scale);
            return;
        }
        backend.DrawTexture(sprite.Texture, source, destination, colour);
    }

    private static RenderRect FitAspect(RenderRect rect, float aspect)
    {
        if (!(aspect > 0f) || rect.Height <= 0f)
        {
            return rect;
        }
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + ((rect.Width - width) / 2f), Width = width };
        }
        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + ((rect.Height - height) / 2f), Height = height };
    }

    private (RenderRect Source, RenderRect Destination) Cut(RenderRect source, RenderRect destination)
    {
        var amount = m_FillAmount;
        switch (m_FillMethod)
        {
            case ImageFillMethod.Horizontal:
                var width = destination.Width * amount;
                var sourceWidth = source.Width * amount;
                if (m_FillOrigin == 1)
                {
                    return (source with { X = source.Right - sourceWidth, Width = sourceWidth }, destination with { X = destination.Right - width, Width = width });
                }
                return (source with { Width = sourceWidth }, destination with { Width = width });
            case ImageFillMethod.Vertical:
                var height = destination.Height * amount;
                var sourceHeight = source.Height * amount;
                if (m_FillOrigin == 1)
                {
                    return (source with { Height = sourceHeight }, destination with { Height = height });
                }
                // From the bottom: screen and texture rows both grow downwards.
                return (source with { Y = source.Bottom - sourceHeight, Height = sourceHeight }, destination with { Y = destination.Bottom - height, Height = height });
            default:
                return (source, destination);
        }
    }

    private static void DrawSliced(IRenderBackend backend, Sprite sprite, RenderRect source, RenderRect destination, Colour colour, float scale)
    {
        var border = sprite.Border;
        // Corners shrink together when the rectangle is smaller than the two borders.
        var fitX = Math.Min(1f, destination.Width / Math.Max(1e-3f, (border.Left + border.Right) * scale));
        var fitY = Math.Min(1f, destination.Height / Math.Max(1e-3f, (border.Top + border.Bottom) * scale));
        Span<float> sx = [source.X, source.X + border.Left, source.Right - border.Right, source.Right];
        Span<float> sy = [source.Y, source.Y + border.Top, source.Bottom - border.Bottom, source.Bottom];
        Span<float> dx = [destination.X, destination.X + (border.Left * scale * fitX), destination.Right - (border.Right * scale * fitX), destination.Right];
        Span<float> dy = [destination.Y, destination.Y + (border.Top * scale * fitY), destination.Bottom - (border.Bottom * scale * fitY), destination.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var d = new RenderRect(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                var s = new RenderRect(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                if (d.Width > 0f && d.Height > 0f && s.Width > 0f && s.Height > 0f)
                {
                    backend.DrawTexture(sprite.Texture, s, d, colour);
                }
            }
        }
    }
}
