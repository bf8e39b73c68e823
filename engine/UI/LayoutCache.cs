using Engine.Scene;

namespace Engine.UI;

/// <summary>A rectangle's last computed layout and what it was computed from; kept on the <see cref="RectTransform"/>.</summary>
internal struct LayoutCache
{
    /// <summary>Left, bottom, width and height in canvas units (y up), relative to the root rectangle's origin.</summary>
    public float X, Y, Width, Height;

    /// <summary>Counts changes of the computed rectangle, for the children's caches.</summary>
    public int Stamp;

    public bool Valid;
    public int SeenVersion;
    public RectTransform? SeenParent;
    public int SeenParentStamp;

    /// <summary>The scale from this rectangle's units to canvas units (its own local scale times every ancestor's).</summary>
    public float ScaleX, ScaleY;

    public float SeenLocalScaleX, SeenLocalScaleY;
}
