using Engine.Logging;

namespace Tavik.Framework.Runtime.HotFix.Base;

/// <summary>Base of the hot-side components: plain objects made by the hand-over that register and hook the framework's per-frame and destroy events.</summary>
/// <remarks>Main thread only. A subclass's constructor takes nothing or exactly its configuration object.</remarks>
public abstract class TavikFrameworkHotFixComponent
{
    // The engine run's registry: a new run starts with none.
    private static Dictionary<Type, TavikFrameworkHotFixComponent> TavikFrameworkComponentsDic => FrameworkRunState.Current.HotFixComponents;

    /// <summary>Registers the component, then subscribes <see cref="Update"/> and <see cref="OnSceneDestroy"/>; a refused duplicate is subscribed too.</summary>
    protected TavikFrameworkHotFixComponent()
    {
        RegisterComponent(this);
        TavikFramework.OnUpdate += Update;
        TavikFramework.OnFrameworkDestroy += OnSceneDestroy;
    }

    /// <summary>Per-frame step, raised by the framework object's update.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Run when the framework object is destroyed.</summary>
    public virtual void OnSceneDestroy()
    {
    }

    /// <summary>The component's launch step, run after the hand-over's hooks.</summary>
    public virtual void Launcher()
    {
    }

    internal static void RegisterComponent(TavikFrameworkHotFixComponent? component)
    {
        if (component is null)
        {
            Log.Error("Tavik HotFix Framework component is invalid.");
            return;
        }
        var type = component.GetType();
        if (!TavikFrameworkComponentsDic.TryAdd(type, component))
        {
            Log.Error(string.Format("Tavik HotFix Framework component type '{0}' is already exist.", type.FullName));
        }
    }

    public static TavikFrameworkHotFixComponent? GetFrameworkComponent(Type type) =>
        TavikFrameworkComponentsDic.TryGetValue(type, out var component) ? component : null;

    public static T? GetFrameworkComponent<T>() where T : TavikFrameworkHotFixComponent =>
        GetFrameworkComponent(typeof(T)) as T;

    /// <summary>Runs every registered component's <see cref="Launcher"/> in registration order; a throwing step ends the walk.</summary>
    public static void OnLauncher()
    {
        Log.Info("OnLauncher");
        foreach (var (type, component) in TavikFrameworkComponentsDic.ToArray())
        {
            Log.Info(type.ToString());
            component.Launcher();
        }
    }
}
