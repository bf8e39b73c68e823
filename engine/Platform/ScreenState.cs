namespace Engine.Platform;

/// <summary>The screen of one engine run: the window's drawing area, or the configured size when headless.</summary>
/// <remarks>
/// Owned by the runtime and reached through <see cref="Screen"/>. The window host refreshes it in the input stage of each
/// frame. A desktop neither turns nor has notches, so orientation and safe area follow the size unless a test or the
/// player sets <see cref="OrientationOverride"/> or <see cref="SafeAreaOverride"/> to stand in for a phone.
/// </remarks>
public sealed class ScreenState
{
    internal ScreenState(int width, int height, float dpi)
    {
        Resize(width, height, dpi);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Pixel density in dots per inch; 0 or less when unknown (only a simulated screen reports that).</summary>
    public float Dpi { get; private set; }

    /// <summary>Replaces the orientation derived from the size; null derives it again.</summary>
    public ScreenOrientation? OrientationOverride { get; set; }

    /// <summary>Replaces the safe area (the whole screen); null uses the whole screen again.</summary>
    public ScreenRect? SafeAreaOverride { get; set; }

    /// <summary>Landscape (turned left) when at least as wide as high, else portrait, unless overridden.</summary>
    public ScreenOrientation Orientation =>
        OrientationOverride ?? (Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);

    /// <summary>The part of the screen free of notches and rounded corners.</summary>
    public ScreenRect SafeArea => SafeAreaOverride ?? new ScreenRect(0, 0, Width, Height);

    /// <summary>Stands in for a device's screen: its size, density (0 or less when the device does not report one), and optionally its orientation and safe area.</summary>
    /// <remarks>
    /// For tests and the player's phone stand-in. A size of 0 is allowed here (a device can report one while its window
    /// is hidden); a window host reporting its own size replaces these values when that size changes.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">A size is negative, or the density is not a number or infinite.</exception>
    public void Simulate(int width, int height, float dpi, ScreenOrientation? orientation = null, ScreenRect? safeArea = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (!float.IsFinite(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "The pixel density must be a finite number (0 or less for unknown).");
        }
        Width = width;
        Height = height;
        Dpi = dpi;
        OrientationOverride = orientation;
        SafeAreaOverride = safeArea;
    }

    internal void Resize(int width, int height, float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(dpi > 0) || float.IsInfinity(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "The pixel density must be a positive number.");
        }
        Width = width;
        Height = height;
        Dpi = dpi;
    }
}
