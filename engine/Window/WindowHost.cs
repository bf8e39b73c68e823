namespace Engine.Window;

/// <summary>Picks the window back end at start-up.</summary>
public static class WindowHost
{
    /// <summary>A Raylib window (text in the font at <paramref name="fontPath"/> when given), or the headless host when <paramref name="headless"/> is set or there is no display.</summary>
    public static IWindowHost Create(bool headless, string title, int width, int height, int targetFrameRate, DiagnosticsOverlay? overlay, string? fontPath = null)
    {
        if (headless || !HasDisplay())
        {
            return new HeadlessWindowHost(targetFrameRate);
        }
        return new RaylibWindowHost(title, width, height, targetFrameRate, overlay, fontPath);
    }

    /// <summary>Whether a display server is reachable (an X11 or Wayland display is named).</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
