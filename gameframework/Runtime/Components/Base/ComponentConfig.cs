using Engine.Logging;
using Engine.Scene;

namespace Tavik.Framework.Runtime.Base;

/// <summary>Base of the scene objects that hold one component's settings; registered under their type's full name when woken.</summary>
public class ComponentConfig : SceneBehaviour
{
    // The engine run's registry: a new run starts with none.
    private static Dictionary<string, ComponentConfig> ComponentConfigDic => FrameworkRunState.Current.ComponentConfigs;

    /// <summary>The engine's wake step: registers the configuration.</summary>
    public void OnSceneWake()
    {
        RegisterComponent(this);
    }

    internal static void RegisterComponent(ComponentConfig? config)
    {
        if (!EngineObject.Alive(config))
        {
            Log.Error("Component Config is invalid.");
            return;
        }
        var type = config!.GetType();
        if (!ComponentConfigDic.TryAdd(type.ToString(), config))
        {
            Log.Error(string.Format("Component Config type '{0}' is already exist.", type.FullName));
        }
    }

    /// <summary>The configuration registered under a type's string form ("Namespace.Outer+Inner"), or null.</summary>
    public static ComponentConfig? GetComponentConfig(string type) =>
        ComponentConfigDic.TryGetValue(type, out var config) ? config : null;

    /// <summary>The configuration registered under exactly <typeparamref name="T"/>, or null.</summary>
    public static T? GetComponentConfig<T>() where T : ComponentConfig =>
        GetComponentConfig(typeof(T).ToString()) as T;
}
