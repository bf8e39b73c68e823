using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>The transform of a user-interface object: a rectangle placed by anchors, pivot and offsets inside its parent.</summary>
/// <remarks>
/// The anchors are fractions of the parent rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the
/// anchors' reference point and <see cref="SizeDelta"/> is the size beyond the anchors' span. The offsets are the
/// corners relative to the anchors, derived from those two.
/// </remarks>
public class RectTransform : Transform
{
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    private Vec2 _pivot = new(0.5f, 0.5f);
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle; (0.5, 0.5) when made.</summary>
    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle; (0.5, 0.5) when made.</summary>
    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle is placed and rotated by, as a fraction of its own size; (0.5, 0.5) when made.</summary>
    public Vec2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vec2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the anchors' span; (100, 100) when made.</summary>
    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Counts changes of the placement values, so cached layout knows when to recompute.</summary>
    internal int Version { get; private set; }

    /// <summary>The user interface's cached layout of this rectangle.</summary>
    internal UI.LayoutCache Layout;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - Vec2.Scale(SizeDelta, Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + Vec2.Scale(SizeDelta, Vec2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle's size: the anchors' span of the parent rectangle plus <see cref="SizeDelta"/>.</summary>
    /// <remarks>Without a rectangle parent the span counts as zero, so the size is <see cref="SizeDelta"/>.</remarks>
    public Vec2 Size
    {
        get
        {
            var parentSize = Parent is RectTransform parent ? parent.Size : Vec2.Zero;
            return Vec2.Scale(parentSize, AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    private void Set(ref Vec2 field, Vec2 value)
    {
        if (field != value)
        {
            field = value;
            Version++;
        }
    }

    private void SetOffsets(Vec2 offsetMin, Vec2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + Vec2.Scale(SizeDelta, Pivot);
    }
}
