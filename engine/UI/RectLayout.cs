using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Rectangle layout: where anchors, pivot, offsets and size put each rectangle, cached and recomputed only when something it depends on changed.</summary>
/// <remarks>
/// Rectangles are in canvas units with y up, the root rectangle's lower-left corner at the origin. A rectangle is
/// recomputed when its own placement values or local scale changed, its parent changed, or its parent's rectangle
/// changed. A local scale (x and y) scales the rectangle around its pivot, and everything below it with it.
/// </remarks>
public static class RectLayout
{
    /// <summary>The rectangle in canvas units (left, bottom, width, height; y up).</summary>
    public static (float X, float Y, float Width, float Height) GetRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Resolve(rect);
        ref var cache = ref rect.Layout;
        return (cache.X, cache.Y, cache.Width, cache.Height);
    }

    /// <summary>The rectangle in screen pixels of the canvas it is drawn in, or null when it is not under an active canvas.</summary>
    public static RenderRect? GetScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = Canvas.Find(rect.SceneObject)?.RootCanvas;
        if (canvas is null)
        {
            return null;
        }
        return ToScreen(rect, canvas.ScaleFactor, canvas.CanvasHeight);
    }

    /// <summary>The scale from the rectangle's own units to canvas units, through its and its ancestors' local scales.</summary>
    internal static (float X, float Y) GetScale(RectTransform rect)
    {
        Resolve(rect);
        return (rect.Layout.ScaleX, rect.Layout.ScaleY);
    }

    internal static RenderRect ToScreen(RectTransform rect, float scale, float canvasHeight)
    {
        Resolve(rect);
        ref var c = ref rect.Layout;
        return new RenderRect(c.X * scale, (canvasHeight - (c.Y + c.Height)) * scale, c.Width * scale, c.Height * scale);
    }

    internal static void Resolve(RectTransform rect)
    {
        var parent = rect.Parent as RectTransform;
        if (parent is not null)
        {
            Resolve(parent);
        }
        ref var cache = ref rect.Layout;
        var parentStamp = parent is null ? 0 : parent.Layout.Stamp;
        var localScale = rect.LocalScale;
        if (cache.Valid && cache.SeenVersion == rect.Version && ReferenceEquals(cache.SeenParent, parent) && cache.SeenParentStamp == parentStamp
            && cache.SeenLocalScaleX == localScale.X && cache.SeenLocalScaleY == localScale.Y)
        {
            return;
        }
        float px = 0f, py = 0f, pw = 0f, ph = 0f, sx = 1f, sy = 1f;
        if (parent is not null)
        {
            ref var p = ref parent.Layout;
            (px, py, pw, ph, sx, sy) = (p.X, p.Y, p.Width, p.Height, p.ScaleX, p.ScaleY);
        }
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var pivot = rect.Pivot;
        var minX = px + (pw * anchorMin.X);
        var minY = py + (ph * anchorMin.Y);
        var maxX = px + (pw * anchorMax.X);
        var maxY = py + (ph * anchorMax.Y);
        // Offsets are in the parent's units; the own scale then grows the rectangle around its pivot.
        var scaleX = sx * localScale.X;
        var scaleY = sy * localScale.Y;
        var size = new Vec2(((maxX - minX) * localScale.X) + (rect.SizeDelta.X * scaleX), ((maxY - minY) * localScale.Y) + (rect.SizeDelta.Y * scaleY));
        var pivotX = minX + ((maxX - minX) * pivot.X) + (rect.AnchoredPosition.X * sx);
        var pivotY = minY + ((maxY - minY) * pivot.Y) + (rect.AnchoredPosition.Y * sy);
        var x = pivotX - (size.X * pivot.X);
        var y = pivotY - (size.Y * pivot.Y);
        if (!cache.Valid || x != cache.X || y != cache.Y || size.X != cache.Width || size.Y != cache.Height || scaleX != cache.ScaleX || scaleY != cache.ScaleY)
        {
            cache.X = x;
            cache.Y = y;
            cache.Width = size.X;
            cache.Height = size.Y;
            cache.ScaleX = scaleX;
            cache.ScaleY = scaleY;
            cache.Stamp++;
        }
        cache.SeenLocalScaleX = localScale.X;
        cache.SeenLocalScaleY = localScale.Y;
        cache.Valid = true;
        cache.SeenVersion = rect.Version;
        cache.SeenParent = parent;
        cache.SeenParentStamp = parentStamp;
    }
}
