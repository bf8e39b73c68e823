using Engine.Input;
using Engine.Loop;
using Engine.Render;

namespace Engine.Window;

/// <summary>Runs frames without a screen: draws into a recording and reads scripted input, paced by sleeping to the runtime's target frame rate.</summary>
/// <remarks>
/// The screen is the runtime's configured size (<see cref="EngineOptions.ScreenWidth"/> and its siblings). Once
/// attached, each wait reads <see cref="Platform.Application.TargetFrameRate"/> afresh, so a change paces the next frame.
/// Tests read what was drawn from <see cref="Recording"/> and schedule pointer events on <see cref="Script"/>.
/// </remarks>
public sealed class HeadlessWindowHost : WindowHostBase
{
    private readonly TimeSpan _detachedBudget;
    private readonly Action<TimeSpan> _sleep;

    /// <summary>A host that paces to the runtime it is attached to.</summary>
    public HeadlessWindowHost()
        : this(0, Thread.Sleep)
    {
    }

    /// <summary>A host that paces to <paramref name="targetFrameRate"/> until attached and draws <paramref name="overlay"/> over each frame's recording.</summary>
    public HeadlessWindowHost(int targetFrameRate, DiagnosticsOverlay? overlay)
        : this(targetFrameRate, Thread.Sleep, overlay)
    {
    }

    /// <summary>A host that paces to the runtime it is attached to and reads input from <paramref name="input"/> (a script).</summary>
    public HeadlessWindowHost(IInputBackend input)
        : this(0, Thread.Sleep, input: input ?? throw new ArgumentNullException(nameof(input)))
    {
    }

    /// <summary>A host whose waits go to <paramref name="sleep"/>, so tests see them without sleeping.</summary>
    internal HeadlessWindowHost(int targetFrameRate, Action<TimeSpan> sleep, DiagnosticsOverlay? overlay = null, IInputBackend? input = null)
        : base(overlay, fontPath: null, input)
    {
        _detachedBudget = targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;
        _sleep = sleep;
    }

    public override bool CloseRequested => false;

    public override bool HasScreen => false;

    /// <summary>The draw commands of the last frame.</summary>
    public RecordingRenderBackend Recording => (RecordingRenderBackend)RenderBackend;

    /// <summary>The scripted pointer and key events.</summary>
    /// <exception cref="InvalidOperationException">The host was given an input back end of another kind.</exception>
    public ScriptedInputBackend Script => InputBackend as ScriptedInputBackend
        ?? throw new InvalidOperationException("This host reads input from the back end it was given; schedule events there.");

    protected override IRenderBackend CreateRenderBackend() => new RecordingRenderBackend();

    protected override IInputBackend CreateInputBackend() => new ScriptedInputBackend();

    public override void CaptureNextFrame(string pngPath) =>
        throw new NotSupportedException("A headless run draws nothing to capture; run with a display for a screenshot.");

    public override void WaitForNextFrame(TimeSpan frameElapsed)
    {
        var budget = Runtime?.FrameSettings.FrameBudget ?? _detachedBudget;
        var rest = budget - frameElapsed;
        if (rest > TimeSpan.Zero)
        {
            _sleep(rest);
        }
    }
}
