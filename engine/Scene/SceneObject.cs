namespace Engine.Scene;

/// <summary>An object of a scene: a name, an active flag, a layer, a tag, a transform and components.</summary>
/// <remarks>Main thread only. A new object is active and becomes a root of the active scene.</remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];

    public SceneObject(string name = "New Object")
        : this(name, active: true, scene: null, transformType: typeof(Transform))
    {
    }

    /// <summary>A new active object of the active scene whose transform is a <see cref="RectTransform"/> when <paramref name="withRectTransform"/> is true.</summary>
    public SceneObject(string name, bool withRectTransform)
        : this(name, active: true, scene: null, transformType: withRectTransform ? typeof(RectTransform) : typeof(Transform))
    {
    }

    internal SceneObject(string name, bool active, LoadedScene? scene, Type transformType)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ActiveSelf = active;
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.Attach(this);
        transform.State = Lifecycle.Woken;
        Transform = transform;
        _components.Add(transform);
        State = Lifecycle.Woken;
        var registry = SceneManager.Registry;
        Scene = scene ?? registry.ActiveScene;
        Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The scene this object belongs to.</summary>
    public LoadedScene Scene { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a component; on an active object it wakes (and is enabled) inside this call.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        SceneManager.Registry.OnComponentAdded(component);
        return component;
    }

    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type that can be added.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object and its descendants, depth first in sibling order, each object's own components first.</summary>
    /// <param name="includeInactive">Whether objects that are not active in their hierarchy are searched too.</param>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            Collect(this, includeInactive, found);
        }
        return [.. found];
    }

    private static void Collect<T>(SceneObject obj, bool includeInactive, List<T> found) where T : class
    {
        foreach (var component in obj._components)
        {
            if (component is T t && component.IsAlive)
            {
                found.Add(t);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            var childObject = child.SceneObject;
            if (childObject.IsAlive && (includeInactive || childObject.ActiveSelf))
            {
                Collect(childObject, includeInactive, found);
            }
        }
    }

    /// <summary>Sets the active flag; components wake, enable and disable inside this call as the hierarchy's state changes.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || !IsAlive)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        SceneManager.Registry.OnHierarchyActiveChanged(this, wasActive);
    }

    /// <summary>Keeps this object (a root) alive across single-mode scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.Root.SceneObject.KeepAcrossLoads();
            return;
        }
        MoveToScene(SceneManager.Registry.KeepScene);
    }

    /// <summary>The first active object with this name, or with a path of names ("A/B/C") from a root; null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => SceneManager.Registry.Find(nameOrPath);

    /// <summary>The first live, active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        SceneManager.Registry.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, in scene and hierarchy order.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        SceneManager.Registry.FindComponents<T>(includeInactive).ToArray();

    internal void SetActiveSilently(bool value) => ActiveSelf = value;

    internal void RemoveComponentOnDestroy(Component component) => _components.Remove(component);

    internal void MoveToScene(LoadedScene scene)
    {
        if (ReferenceEquals(scene, Scene))
        {
            return;
        }
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    public override string ToString() => Name;
}
