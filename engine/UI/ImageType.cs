namespace Engine.UI;

/// <summary>How an image lays its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine parts: corners unstretched, edges stretched one way, centre both ways (by the sprite's border).</summary>
    Sliced = 1,
    /// <summary>Cut by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}
