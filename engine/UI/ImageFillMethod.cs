namespace Engine.UI;

/// <summary>How an image is cut away as its fill amount goes from 1 to 0.</summary>
public enum ImageFillMethod
{
    /// <summary>Filled from the left or from the right.</summary>
    Horizontal = 0,
    /// <summary>Filled from the bottom or from the top.</summary>
    Vertical = 1,
    /// <summary>A quarter turn around one corner.</summary>
    RadialQuarter = 2,
    /// <summary>A half turn around the middle of one side.</summary>
    RadialHalf = 3,
    /// <summary>A full turn around the centre, starting at one side.</summary>
    RadialFull = 4,
}
