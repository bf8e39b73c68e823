using Engine.Time;

namespace Engine.Loop;

/// <summary>The frame loop. One call of <see cref="Step"/> runs one frame; main thread only.</summary>
public sealed class EngineLoop
{
    private readonly EngineRuntime _runtime;

    internal EngineLoop(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Drawing of the frame (the window host); runs in the render stage.</summary>
    public event Action? Render;

    /// <summary>Per-frame work of engine services (routines, audio fades) run in the routine stage, after update.</summary>
    public event Action? Routines;

    /// <summary>The stage the loop is in, or <see cref="FrameStage.Idle"/> between frames.</summary>
    public FrameStage Stage { get; private set; } = FrameStage.Idle;

    /// <summary>Runs one frame of <paramref name="delta"/> seconds of real time.</summary>
    /// <remarks>
    /// Stages, in this fixed order:
    /// 1. time: frame time advances by <paramref name="delta"/> (scaled by the time scale for game time);
    /// 2. start: <c>OnSceneStart</c> of behaviours woken since the last frame;
    /// 3. update: <c>OnSceneUpdate</c>;
    /// 4. routines: routine steps and other per-frame engine work;
    /// 5. tasks: next-frame waits, due delays and met wait-untils complete, then main-thread continuations run;
    /// 6. late update: <c>OnSceneLateUpdate</c>;
    /// 7. render: the window draws;
    /// 8. end of frame: end-of-frame waits complete and their continuations run;
    /// 9. destroy: destroy steps asked for during the frame run; settings changed during the frame are written.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread, or from inside a frame.</exception>
    public void Step(TimeSpan delta)
    {
        if (!_runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException("The loop is stepped on the thread that started the engine.");
        }
        if (Stage != FrameStage.Idle)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_runtime.MainThread);
        try
        {
            Stage = FrameStage.Time;
            if (_runtime.Time.Clock is ManualClock manual)
            {
                manual.Advance(delta);
            }
            _runtime.Time.BeginFrame(delta);

            Stage = FrameStage.Start;
            _runtime.Scenes.RunStarts();

            Stage = FrameStage.Update;
            _runtime.Scenes.RunUpdates();

            Stage = FrameStage.Routines;
            Routines?.Invoke();

            Stage = FrameStage.Tasks;
            _runtime.Waiters.ResolveFrame(_runtime.Time.Time, _runtime.Time.UnscaledTime);
            _runtime.MainThread.Drain();

            Stage = FrameStage.LateUpdate;
            _runtime.Scenes.RunLateUpdates();

            Stage = FrameStage.Render;
            Render?.Invoke();

            Stage = FrameStage.EndOfFrame;
            _runtime.Waiters.ResolveEndOfFrame();
            _runtime.MainThread.Drain();

            Stage = FrameStage.Destroy;
            _runtime.Scenes.RunPendingDestroys();
            _runtime.Scenes.CompactPerFrameLists();
            _runtime.Settings.FlushIfDirty();
        }
        finally
        {
            Stage = FrameStage.Idle;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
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
}

/// <summary>The stages of a frame, in order.</summary>
public enum FrameStage
{
    /// <summary>Between frames.</summary>
    Idle,
    Time,
    Start,
    Update,
    Routines,
    Tasks,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
}
