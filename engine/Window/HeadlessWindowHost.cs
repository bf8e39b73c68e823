using Engine.Input;
using Engine.Loop;
using Engine.Render;

namespace Engine.Window;

/// <summary>Runs frames without a screen: draws into a recording and reads scripted input, paced by sleeping to the runtime's target frame rate.</summary>
/// <remarks>
/// The screen is the runtime's configured size (<see cref="EngineOptions.ScreenWidth"/> and its siblings). Once
/// attached, each wait reads <see cref="Platform.Application.TargetFrameRate"/> afresh, so a change paces the next frame,
/// and work posted to the main thread during the wait runs as it arrives (<see cref="EngineLoop.RunPosted"/>).
/// Tests read what was drawn from <see cref="Recording"/> and schedule pointer events on <see cref="Script"/>.
/// </remarks>
public sealed class HeadlessWindowHost : WindowHostBase
{
    private readonly TimeSpan _detachedBudget;
    private readonly Func<TimeSpan, bool>? _wait;

    /// <summary>A host that paces to the runtime it is attached to.</summary>
    public HeadlessWindowHost()
        : this(0, wait: null)
    {
    }

    /// <summary>A host that paces to <paramref name="targetFrameRate"/> until attached and draws <paramref name="overlay"/> over each frame's recording.</summary>
    public HeadlessWindowHost(int targetFrameRate, DiagnosticsOverlay? overlay)
        : this(targetFrameRate, wait: null, overlay)
    {
    }

    /// <summary>A host that paces to the runtime it is attached to and reads input from <paramref name="input"/> (a script).</summary>
    public HeadlessWindowHost(IInputBackend input)
        : this(0, wait: null, input: input ?? throw new ArgumentNullException(nameof(input)))
    {
    }

    /// <summary>A host whose waits go to <paramref name="wait"/> (given the time left, it answers whether work was posted meanwhile), so tests see them without sleeping; null waits for real.</summary>
    internal HeadlessWindowHost(int targetFrameRate, Func<TimeSpan, bool>? wait, DiagnosticsOverlay? overlay = null, IInputBackend? input = null)
        : base(overlay, fontPath: null, input)
    {
        _detachedBudget = targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;
        _wait = wait;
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
        if (rest <= TimeSpan.Zero)
        {
            return;
        }
        if (Runtime is { } runtime)
        {
            FramePacer.Wait(runtime, rest, _wait ?? runtime.MainThread.WaitForPost);
        }
        else if (_wait is { } wait)
        {
            _ = wait(rest);
        }
        else
        {
            Thread.Sleep(rest);
        }
    }
}
