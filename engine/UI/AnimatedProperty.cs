namespace Engine.UI;

/// <summary>A value an animator track can drive on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The rectangle's anchored position, x.</summary>
    AnchoredPositionX = 0,
    /// <summary>The rectangle's anchored position, y.</summary>
    AnchoredPositionY = 1,
    /// <summary>The rectangle's size delta, x.</summary>
    SizeDeltaX = 2,
    /// <summary>The rectangle's size delta, y.</summary>
    SizeDeltaY = 3,
    /// <summary>The transform's local scale, x and y together.</summary>
    Scale = 4,
    /// <summary>The alpha of the first graphic on the object.</summary>
    ColorAlpha = 5,
    /// <summary>The fill amount of the image on the object.</summary>
    FillAmount = 6,
    /// <summary>The alpha of the canvas group on the object.</summary>
    GroupAlpha = 7,
    /// <summary>The object's active flag: active while the value is 0.5 or more.</summary>
    Active = 8,
}
