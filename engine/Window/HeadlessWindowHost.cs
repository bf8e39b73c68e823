using Engine.Loop;

namespace Engine.Window;

/// <summary>Runs frames without a screen, paced by sleeping to the target frame rate.</summary>
public sealed class HeadlessWindowHost : IWindowHost
{
    private readonly TimeSpan _frameBudget;

    public HeadlessWindowHost(int targetFrameRate)
    {
        _frameBudget = targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;
    }

    public bool CloseRequested => false;

    public bool HasScreen => false;

    public void Attach(EngineRuntime runtime)
    {
    }

    public void CaptureNextFrame(string pngPath) =>
        throw new NotSupportedException("A headless run draws nothing to capture; run with a display for a screenshot.");

    public void WaitForNextFrame(TimeSpan frameElapsed)
    {
        var rest = _frameBudget - frameElapsed;
        if (rest > TimeSpan.Zero)
        {
            Thread.Sleep(rest);
        }
    }

    public void Dispose()
    {
    }
}
