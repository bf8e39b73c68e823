namespace Engine.Scene;

/// <summary>A component with engine callbacks, found by name on each type.</summary>
/// <remarks>
/// Callbacks, all optional and of any visibility: <c>OnSceneWake</c> once, when the object is first active (inside
/// the call that added or activated it); <c>OnSceneEnable</c> after wake and whenever it becomes active and enabled;
/// <c>OnSceneStart</c> once, before its first <c>OnSceneUpdate</c>; <c>OnSceneUpdate</c> and <c>OnSceneLateUpdate</c>
/// every frame while active and enabled; <c>OnSceneDisable</c> when it stops being active and enabled;
/// <c>OnSceneDestroy</c> when it is destroyed, after <c>OnSceneDisable</c>, only if it had woken.
/// All run on the main thread.
/// </remarks>
public abstract class SceneBehaviour : Component
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroySource;
    private bool _destroyCancelled;

    /// <summary>Cancelled when this behaviour is destroyed: on its own, with its object, or when the engine run ends.</summary>
    /// <remarks>
    /// Cancelled in the destroy step, after <c>OnSceneDestroy</c>; already cancelled when read after that. Hand it to
    /// <see cref="Tasks.EngineTasks.Delay(TimeSpan, CancellationToken)"/>, web requests and the like, so work started
    /// by the behaviour ends with it.
    /// </remarks>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (_destroyCancelled)
            {
                return new CancellationToken(canceled: true);
            }
            if (_destroySource is null)
            {
                Interlocked.CompareExchange(ref _destroySource, new CancellationTokenSource(), null);
            }
            return _destroySource.Token;
        }
    }

    /// <summary>An enabled behaviour gets its per-frame callbacks while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAlive && State != Lifecycle.Created)
            {
                SceneManager.Registry.RefreshEnabled(this);
            }
        }
    }

    internal bool StartQueued { get; set; }

    /// <summary>The routines running on this behaviour; kept by the routine scheduler.</summary>
    internal List<Routines.RoutineHandle>? RunningRoutines { get; set; }

    internal override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Cancels <see cref="DestroyCancellationToken"/>; runs once, in the destroy step.</summary>
    internal void CancelDestroyToken()
    {
        if (_destroyCancelled)
        {
            return;
        }
        _destroyCancelled = true;
        var source = _destroySource;
        if (source is null)
        {
            return;
        }
        try
        {
            source.Cancel();
        }
        catch (AggregateException exception)
        {
            Logging.Log.Exception(exception, $"Exception in a destroy-token callback of {this}");
        }
        finally
        {
            source.Dispose();
        }
    }

    /// <summary>Whether this behaviour gets its per-frame callbacks now.</summary>
    public bool IsActiveAndEnabledNow => IsActiveAndEnabled;
}
