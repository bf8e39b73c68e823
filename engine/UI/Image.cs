using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A sprite drawn over the rectangle: simple, sliced or filled; a plain colour block without a sprite.</summary>
/// <remarks>
/// Sizes are one canvas unit per sprite pixel. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial quarter the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial half the side 0 bottom,
/// 1 left, 2 top, 3 right; radial full the side the turn starts from, 0 bottom, 1 right, 2 top, 3 left. A radial
/// fill turns clockwise unless <see cref="FillClockwise"/> is off.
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
    [SerializeField] private bool m_FillClockwise = true;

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

    /// <summary>Whether a radial fill turns clockwise from its origin.</summary>
    public bool FillClockwise
    {
        get => m_FillClockwise;
        set => m_FillClockwise = value;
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
            if (m_FillMethod is ImageFillMethod.RadialQuarter or ImageFillMethod.RadialHalf or ImageFillMethod.RadialFull && m_FillAmount < 1f)
            {
                DrawRadial(backend, sprite, source, destination, colour);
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

    private void DrawRadial(IRenderBackend backend, Sprite? sprite, RenderRect source, RenderRect destination, Colour colour)
    {
        // Work in the unit square with y up: the turn's centre, its starting direction and its sweep.
        var origin = ((m_FillOrigin % 4) + 4) % 4;
        var (centre, start, turn) = m_FillMethod switch
        {
            ImageFillMethod.RadialQuarter => (origin switch { 0 => new Vec2(0f, 0f), 1 => new Vec2(0f, 1f), 2 => new Vec2(1f, 1f), _ => new Vec2(1f, 0f) }, 90f - (origin * 90f), 90f),
            ImageFillMethod.RadialHalf => (origin switch { 0 => new Vec2(0.5f, 0f), 1 => new Vec2(0f, 0.5f), 2 => new Vec2(0.5f, 1f), _ => new Vec2(1f, 0.5f) }, 180f - (origin * 90f), 180f),
            _ => (new Vec2(0.5f, 0.5f), (origin * 90f) - 90f, 360f),
        };
        var sweep = turn * m_FillAmount * (m_FillClockwise ? -1f : 1f);
        Span<Vec2> unit = stackalloc Vec2[8];
        var count = 0;
        unit[count++] = centre;
        unit[count++] = Edge(centre, start);
        // The square's corners the sweep passes, in the order it passes them.
        Span<(float Along, Vec2 Corner)> corners = stackalloc (float, Vec2)[4];
        var found = 0;
        foreach (var corner in (ReadOnlySpan<Vec2>)[new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(0f, 1f)])
        {
            var offset = corner - centre;
            if (offset.Length < 1e-4f)
            {
                continue;
            }
            var angle = MathF.Atan2(offset.Y, offset.X) * (180f / MathF.PI);
            var along = (sweep >= 0f ? angle - start : start - angle) % 360f;
            if (along < 0f)
            {
                along += 360f;
            }
            if (along > 1e-3f && along < MathF.Abs(sweep) - 1e-3f)
            {
                corners[found++] = (along, corner);
            }
        }
        corners[..found].Sort(static (a, b) => a.Along.CompareTo(b.Along));
        foreach (var (_, corner) in corners[..found])
        {
            unit[count++] = corner;
        }
        unit[count++] = Edge(centre, start + sweep);
        Span<Vec2> points = stackalloc Vec2[count];
        Span<Vec2> texturePoints = stackalloc Vec2[count];
        for (var i = 0; i < count; i++)
        {
            var u = unit[i];
            points[i] = new Vec2(destination.X + (u.X * destination.Width), destination.Bottom - (u.Y * destination.Height));
            texturePoints[i] = new Vec2(source.X + (u.X * source.Width), source.Bottom - (u.Y * source.Height));
        }
        backend.DrawPolygon(sprite?.Texture, points, texturePoints, colour);
    }

    /// <summary>Where a ray from a point of the unit square at <paramref name="degrees"/> leaves it.</summary>
    private static Vec2 Edge(Vec2 from, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var (dx, dy) = (MathF.Cos(radians), MathF.Sin(radians));
        var t = float.MaxValue;
        if (dx > 1e-6f)
        {
            t = MathF.Min(t, (1f - from.X) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = MathF.Min(t, -from.X / dx);
        }
        if (dy > 1e-6f)
        {
            t = MathF.Min(t, (1f - from.Y) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = MathF.Min(t, -from.Y / dy);
        }
        return new Vec2(Math.Clamp(from.X + (dx * t), 0f, 1f), Math.Clamp(from.Y + (dy * t), 0f, 1f));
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
