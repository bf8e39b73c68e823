using System.Reflection;
using Engine.Logging;
using Engine.Scene;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix.Base;
using Tavik.Framework.Runtime.UI;

namespace Tavik.Framework.Runtime.HotFix;

/// <summary>The hot-side core: the hand-over creates the hot-side components from the handed-over assemblies, then this class (or its replacement).</summary>
/// <remarks>Main thread only.</remarks>
public class CoreHotFix
{
    /// <summary>The registered user-interface component.</summary>
    /// <remarks>Of the engine run: a new run starts without one.</remarks>
    public static UIComponent? UI
    {
        get => FrameworkRunState.Current.UI;
        protected set => FrameworkRunState.Current.UI = value;
    }

    /// <summary>Publishes the user-interface component and connects its messages to <see cref="CoreMain"/>'s bridge.</summary>
    public virtual void InitComponents()
    {
        UI = TavikFrameworkHotFixComponent.GetFrameworkComponent<UIComponent>();
        CoreMain.RegisterSendUIMessage(UI!.SendUIMessage);
    }

    /// <summary>Creates every direct subclass of the hot-side component base found in <paramref name="assemblys"/>, then the core class.</summary>
    /// <remarks>
    /// A class whose direct base is the component base is created with its registered configuration when its
    /// <see cref="ComponentConfigAttribute"/> names one that is registered, else through its parameterless constructor.
    /// An abstract or generic one cannot be created and is skipped with an error. The last type whose full name equals
    /// <paramref name="coreType"/>'s becomes the core type.
    /// </remarks>
    public static void StartGame(Type coreType, Assembly[]? assemblys)
    {
        ArgumentNullException.ThrowIfNull(coreType);
        Log.Info("StartGame");
        var core = coreType;
        if (assemblys is not null)
        {
            foreach (var assembly in assemblys)
            {
                foreach (var type in TypesOf(assembly))
                {
                    if (IsHotFixComponent(type))
                    {
                        CreateComponent(type);
                    }
                    if (type.FullName == coreType.FullName)
                    {
                        core = type;
                    }
                }
            }
        }
        Log.Info(core.Name);
        TavikFramework.CreateAndInit(core);
    }

    private static bool IsHotFixComponent(Type type)
    {
        var baseType = type.BaseType;
        return baseType is not null
            && (baseType == typeof(TavikFrameworkHotFixComponent) || baseType.FullName == typeof(TavikFrameworkHotFixComponent).FullName);
    }

    private static void CreateComponent(Type type)
    {
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.Error("Hot-update component " + type + " is abstract or generic and cannot be created; it is skipped.");
            return;
        }
        var attribute = type.GetCustomAttribute<ComponentConfigAttribute>(inherit: true);
        ComponentConfig? config = null;
        if (attribute is not null)
        {
            Log.Info("找到ComponentConfig特性，获取配置" + attribute.ConfigType);
            config = ComponentConfig.GetComponentConfig(attribute.ConfigType.ToString());
        }
        if (EngineObject.Alive(config))
        {
            Log.Info("创建带参组件" + type);
            Activator.CreateInstance(type, config);
        }
        else
        {
            Log.Info("创建无参组件" + type);
            Activator.CreateInstance(type);
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            // Types that did load are still handed over; the others are reported.
            foreach (var loaderException in exception.LoaderExceptions.Where(e => e is not null))
            {
                Log.Warning("Type load failure in " + assembly.GetName().Name + ": " + loaderException!.Message);
            }
            return exception.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
