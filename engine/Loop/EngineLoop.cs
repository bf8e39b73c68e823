using Engine.Time;

namespace Engine.Loop;

/// <summary>The frame loop. One call of <see cref="Step"/> runs one frame; main thread only.</summary>
public sealed class EngineLoop
{
    private readonly EngineRuntime _runtime;
    private IFrameInput? _input;
    private IFrameAudio? _audio;
    private IFrameRenderer? _renderer;

    internal EngineLoop(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The owner of the input stage, or null; the window host takes it when attached.</summary>
    /// <exception cref="InvalidOperationException">Another owner holds the stage; it has to give it up (set null) first.</exception>
    public IFrameInput? Input
    {
        get => _input;
        set => _input = Claim(_input, value, FrameStage.Input);
    }

    /// <summary>The owner of the audio stage, or null; the audio back end takes it.</summary>
    /// <exception cref="InvalidOperationException">Another owner holds the stage; it has to give it up (set null) first.</exception>
    public IFrameAudio? Audio
    {
        get => _audio;
        set => _audio = Claim(_audio, value, FrameStage.Audio);
    }

    /// <summary>The owner of the render stage, or null; the window host takes it when attached.</summary>
    /// <exception cref="InvalidOperationException">Another owner holds the stage; it has to give it up (set null) first.</exception>
    public IFrameRenderer? Renderer
    {
        get => _renderer;
        set => _renderer = Claim(_renderer, value, FrameStage.Render);
    }

    /// <summary>The stage the loop is in, or <see cref="FrameStage.Idle"/> between frames.</summary>
    public FrameStage Stage { get; private set; } = FrameStage.Idle;

    /// <summary>Runs one frame of <paramref name="delta"/> of real time.</summary>
    /// <remarks>
    /// Stages, in this fixed order, each with one owner:
    /// 1. time (the runtime's time): frame time advances by <paramref name="delta"/>, scaled by the time scale for game time
    /// (game time stands still while the window has no focus and <see cref="Platform.Application.RunInBackground"/> is off); next-frame waits made so far become due;
    /// 2. input (<see cref="Input"/>, the window host): input and the screen size are read;
    /// 3. start (scenes): <c>OnSceneStart</c> of behaviours woken since the last frame;
    /// 4. update (scenes): <c>OnSceneUpdate</c>;
    /// 5. routines (the runtime's routine scheduler, then its tweens): due routine steps, then tweens advance;
    /// 6. tasks (the runtime's frame waits): next-frame waits, due delays and met wait-untils complete, then main-thread continuations run;
    /// 7. audio (<see cref="Audio"/>, the audio back end): playback advances;
    /// 8. late update (scenes): <c>OnSceneLateUpdate</c>;
    /// 9. render (<see cref="Renderer"/>, the window host): the frame is drawn;
    /// 10. end of frame (the runtime's frame waits and routine scheduler): end-of-frame waits complete, routines waiting
    /// for the frame's end step, then the waits' continuations run;
    /// 11. destroy (scenes, settings): destroy steps asked for during the frame run; settings changed during the frame are written.
    /// An empty owner slot is skipped.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread, or from inside a frame.</exception>
    public void Step(TimeSpan delta)
    {
        EnterBetweenFrames("The loop is stepped on the thread that started the engine.", "Step was called from inside a frame.");
        try
        {
            Stage = FrameStage.Time;
            if (_runtime.Time.Clock is ManualClock manual)
            {
                manual.Advance(delta);
            }
            _runtime.Time.BeginFrame(delta, holdGameTime: !_runtime.FrameSettings.RunInBackground && _input is { HasFocus: false });
            _runtime.Waiters.BeginFrame();

            Stage = FrameStage.Input;
            _input?.ReadInput();

            Stage = FrameStage.Start;
            _runtime.Scenes.RunStarts();

            Stage = FrameStage.Update;
            _runtime.Scenes.RunUpdates();

            Stage = FrameStage.Routines;
            _runtime.Routines.StepAll();
            _runtime.UserInterface.Tweens.Step(_runtime.Time);

            Stage = FrameStage.Tasks;
            _runtime.Waiters.ResolveFrame(_runtime.Time.Time, _runtime.Time.UnscaledTime);
            _runtime.MainThread.Drain();

            Stage = FrameStage.Audio;
            _audio?.UpdateAudio();

            Stage = FrameStage.LateUpdate;
            _runtime.Scenes.RunLateUpdates();

            Stage = FrameStage.Render;
            _renderer?.RenderFrame();

            Stage = FrameStage.EndOfFrame;
            _runtime.Waiters.ResolveEndOfFrame();
            _runtime.Routines.StepFrameEnd();
            _runtime.MainThread.Drain();

            Stage = FrameStage.Destroy;
            _runtime.Scenes.RunPendingDestroys();
            _runtime.Scenes.CompactPerFrameLists();
            _runtime.Settings.FlushIfDirty();
        }
        finally
        {
            Stage = FrameStage.Idle;
        }
    }

    /// <summary>Runs the main-thread work posted since the last drain, between two frames: the task stage's continuations, without a frame around them.</summary>
    /// <remarks>
    /// The window hosts call it while they wait for the next frame, as soon as work is posted, so a flow that hops to
    /// a pool thread and back goes on within the frame's wait instead of in the next frame's task stage. Nothing of the
    /// frame model moves: frame time, game time and the frame count stay as the last frame left them, and next-frame
    /// waits, end-of-frame waits, delays and destroy steps asked for here complete in the next frame, as they would
    /// from the task stage. <see cref="Stage"/> reads <see cref="FrameStage.Tasks"/> meanwhile.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread, or from inside a frame.</exception>
    public void RunPosted()
    {
        EnterBetweenFrames("Posted work is run on the thread that started the engine.", "RunPosted was called from inside a frame.");
        try
        {
            Stage = FrameStage.Tasks;
            _runtime.MainThread.Drain();
        }
        finally
        {
            Stage = FrameStage.Idle;
        }
    }

    /// <summary>Checks that a frame or a run of posted work may begin here, and makes the main-thread context current.</summary>
    /// <remarks>The context stays the thread's context afterwards too (see <see cref="EngineRuntime.Current"/>).</remarks>
    private void EnterBetweenFrames(string wrongThread, string insideFrame)
    {
        if (!_runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException(wrongThread);
        }
        if (Stage != FrameStage.Idle)
        {
            throw new InvalidOperationException(insideFrame);
        }
        _runtime.KeepMainThreadContext();
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>.</summary>
    /// <returns>Whether the condition held.</returns>
    public bool StepUntil(Func<bool> condition, TimeSpan delta, int maxFrames = 1000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(delta);
        }
        return condition();
    }

    private T? Claim<T>(T? current, T? value, FrameStage stage) where T : class
    {
        if (!_runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException($"The {stage} stage's owner is set on the main thread.");
        }
        if (value is not null && current is not null && !ReferenceEquals(current, value))
        {
            throw new InvalidOperationException($"The {stage} stage is owned by {current}; it has to give the stage up before {value} can take it.");
        }
        return value;
    }
}
