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

    internal override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Whether this behaviour gets its per-frame callbacks now.</summary>
    public bool IsActiveAndEnabledNow => IsActiveAndEnabled;
}
