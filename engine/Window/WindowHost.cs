using Engine.Input;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Window;

/// <summary>Picks the window back end at start-up.</summary>
public static class WindowHost
{
    /// <summary>
    /// The host <paramref name="runtime"/>'s options ask for, attached to it: a Raylib window titled with the product
    /// name, of the options' screen size, pacing to the runtime's target frame rate, with the anti-aliasing kept for this
    /// start and the current vertical sync (<see cref="WindowConfiguration"/>) (text in the font at
    /// <paramref name="fontPath"/> when given); or the headless host when the options say headless, when there is no
    /// display, or when the window cannot be opened (logged as a warning). A given <paramref name="input"/> owns the
    /// input stage in either host; the window's mouse and keys are then not read.
    /// </summary>
    public static IWindowHost Create(EngineRuntime runtime, DiagnosticsOverlay? overlay = null, string? fontPath = null, IInputBackend? input = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var options = runtime.Options;
        IWindowHost host;
        if (options.Headless || !HasDisplay())
        {
            host = input is null ? new HeadlessWindowHost() : new HeadlessWindowHost(input);
        }
        else
        {
            try
            {
                host = new RaylibWindowHost(options.ProductName, options.ScreenWidth, options.ScreenHeight, runtime.FrameSettings.TargetFrameRate, overlay, fontPath, input, WindowConfiguration.Load(runtime));
            }
            catch (Exception exception) when (exception is InvalidOperationException or DllNotFoundException)
            {
                Log.Warning("No window could be opened, running headless: " + exception.Message);
                host = input is null ? new HeadlessWindowHost() : new HeadlessWindowHost(input);
            }
        }
        host.Attach(runtime);
        return host;
    }

    /// <summary>Whether a display server is reachable (an X11 or Wayland display is named).</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
