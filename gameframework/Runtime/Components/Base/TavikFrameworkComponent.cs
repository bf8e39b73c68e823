using Engine.Logging;
using Engine.Scene;
using Engine.Tasks;

namespace Tavik.Framework.Runtime.Base;

/// <summary>Base of the scene components: each registers under its concrete type when woken and has an awaitable launch step.</summary>
/// <remarks>Main thread only. The registry lives for the engine run and is never emptied within it; its order is the launch order.</remarks>
public class TavikFrameworkComponent : SceneBehaviour
{
    // The engine run's registry: a new run starts with none.
    private static Dictionary<Type, TavikFrameworkComponent> TavikFrameworkComponentsDic => FrameworkRunState.Current.Components;

    /// <summary>The engine's wake step: registers the component. Overrides call this first.</summary>
    protected virtual void OnSceneWake()
    {
        RegisterComponent(this);
    }

    /// <summary>The component's launch step, started for every component at once by <see cref="OnLauncher"/>.</summary>
    public virtual Task Launcher() => Task.CompletedTask;

    internal static void RegisterComponent(TavikFrameworkComponent? component)
    {
        if (!EngineObject.Alive(component))
        {
            Log.Error("Tavik Framework component is invalid.");
            return;
        }
        var type = component!.GetType();
        if (!TavikFrameworkComponentsDic.TryAdd(type, component))
        {
            Log.Error(string.Format("Tavik Framework component type '{0}' is already exist.", type.FullName));
        }
    }

    /// <summary>The component registered under exactly <paramref name="type"/>, or null.</summary>
    public static TavikFrameworkComponent? GetFrameworkComponent(Type type) =>
        TavikFrameworkComponentsDic.TryGetValue(type, out var component) ? component : null;

    /// <summary>The component registered under <typeparamref name="T"/> itself, or null.</summary>
    public static T? GetFrameworkComponent<T>() where T : TavikFrameworkComponent =>
        GetFrameworkComponent(typeof(T)) as T;

    /// <summary>Starts every registered component's launch step in registration order and completes when all have.</summary>
    /// <remarks>The first failing step fails the whole at once; the others are neither cancelled nor waited for.</remarks>
    public static Task OnLauncher()
    {
        var tasks = new List<Task>();
        foreach (var (type, component) in TavikFrameworkComponentsDic.ToArray())
        {
            Log.Info(type.ToString());
            tasks.Add(component.Launcher());
        }
        return EngineTasks.WhenAll(tasks);
    }
}
