namespace Engine.Scene;

/// <summary>A part of a scene object. The engine calls a component's callbacks (see <see cref="SceneBehaviour"/>) by name.</summary>
/// <remarks>Made only through <see cref="SceneObject.AddComponent{T}"/> or by a scene file; used on the main thread.</remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("This component was made with 'new'; add it with SceneObject.AddComponent instead.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    internal CallbackTable Callbacks { get; private set; } = null!;

    /// <summary>Whether <c>OnSceneEnable</c> ran last (and <c>OnSceneDisable</c> not since).</summary>
    internal bool EnabledCalled { get; set; }

    /// <summary>Whether the wake step ran, so the destroy step is due.</summary>
    internal bool HasWoken { get; set; }

    internal void Attach(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
        Callbacks = CallbackTable.For(GetType());
    }

    /// <summary>Whether the component takes part in the frame: object active in its hierarchy and, for a behaviour, enabled.</summary>
    internal virtual bool IsActiveAndEnabled => IsAlive && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <inheritdoc cref="SceneObject.GetComponentsInChildren{T}(bool)"/>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{(_sceneObject is null ? "?" : _sceneObject.Name)} ({GetType().Name})";
}
