using Engine.Loop;

namespace Engine.Window;

/// <summary>What shows the engine's frames: a native window, or nothing when headless.</summary>
/// <remarks>Main thread only. The hosts share their frame work in <see cref="WindowHostBase"/>. Created by <see cref="WindowHost.Create(EngineRuntime, DiagnosticsOverlay?, string?, Engine.Input.IInputBackend?)"/>; disposing closes the window.</remarks>
public interface IWindowHost : IDisposable
{
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether frames are drawn to a screen.</summary>
    bool HasScreen { get; }

    /// <summary>Joins the runtime: the host takes the loop's input and render stages (a window also reports its size as the screen; the headless host records what it draws).</summary>
    /// <remarks>Attaching again to the same runtime changes nothing.</remarks>
    void Attach(EngineRuntime runtime);

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    /// <exception cref="NotSupportedException">There is no screen to capture.</exception>
    void CaptureNextFrame(string pngPath);

    /// <summary>Waits out the rest of the frame budget (<see cref="Platform.Application.TargetFrameRate"/>) when drawing does not pace the loop itself.</summary>
    /// <remarks>
    /// Work posted to the main thread meanwhile (a pool thread's continuation) runs as it arrives, through
    /// <see cref="EngineLoop.RunPosted"/>; the wait still ends when the budget is spent, never earlier, so frames keep
    /// to the target rate.
    /// </remarks>
    void WaitForNextFrame(TimeSpan frameElapsed);
}
