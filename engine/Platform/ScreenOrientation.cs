namespace Engine.Platform;

/// <summary>Which way the screen is turned; the numbers are the ones the game's code compares.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    /// <summary>Landscape with the device turned left.</summary>
    LandscapeLeft = 3,
    /// <summary>Landscape with the device turned right.</summary>
    LandscapeRight = 4,
}
