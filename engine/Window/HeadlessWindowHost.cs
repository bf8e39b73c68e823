using Engine.Loop;

namespace Engine.Window;

/// <summary>Runs frames without a screen, paced by sleeping to the runtime's target frame rate.</summary>
/// <remarks>
/// The screen is the runtime's configured size (<see cref="EngineOptions.ScreenWidth"/> and its siblings). Once
/// attached, each wait reads <see cref="Platform.Application.TargetFrameRate"/> afresh, so a change paces the next frame.
/// </remarks>
public sealed class HeadlessWindowHost : IWindowHost
{
    private readonly TimeSpan _detachedBudget;
    private readonly Action<TimeSpan> _sleep;
    private EngineRuntime? _runtime;

    /// <summary>A host that paces to the runtime it is attached to.</summary>
    public HeadlessWindowHost()
        : this(0, Thread.Sleep)
    {
    }

    /// <summary>A host whose waits go to <paramref name="sleep"/>, so tests see them without sleeping.</summary>
    internal HeadlessWindowHost(int targetFrameRate, Action<TimeSpan> sleep)
    {
        _detachedBudget = targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;
        _sleep = sleep;
    }

    public bool CloseRequested => false;

    public bool HasScreen => false;

    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    public void CaptureNextFrame(string pngPath) =>
        throw new NotSupportedException("A headless run draws nothing to capture; run with a display for a screenshot.");

    public void WaitForNextFrame(TimeSpan frameElapsed)
    {
        var budget = _runtime?.FrameSettings.FrameBudget ?? _detachedBudget;
        var rest = budget - frameElapsed;
        if (rest > TimeSpan.Zero)
        {
            _sleep(rest);
        }
    }

    public void Dispose()
    {
        _runtime = null;
    }
}
