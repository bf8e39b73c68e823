using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine.Tasks;

namespace Engine.Scene;

/// <summary>The engine's callbacks of one behaviour type, found by name once and cached.</summary>
/// <remarks>
/// A callback is an instance method with no parameters of the given name, of any visibility, declared on the type
/// or a base type (the most derived declaration wins; virtual ones dispatch as usual). A callback returning a task
/// runs as a fire-and-forget flow whose failure is logged.
/// </remarks>
internal sealed class CallbackTable
{
    internal const string Wake = "OnSceneWake";
    internal const string Start = "OnSceneStart";
    internal const string Update = "OnSceneUpdate";
    internal const string LateUpdate = "OnSceneLateUpdate";
    internal const string Enable = "OnSceneEnable";
    internal const string Disable = "OnSceneDisable";
    internal const string DestroyName = "OnSceneDestroy";

    // Weak keys: a behaviour type of an unloaded code context must not be kept alive by its table.
    private static readonly ConditionalWeakTable<Type, CallbackTable> s_tables = [];

    private CallbackTable(Type type)
    {
        OnWake = Find(type, Wake);
        OnStart = Find(type, Start);
        OnUpdate = Find(type, Update);
        OnLateUpdate = Find(type, LateUpdate);
        OnEnable = Find(type, Enable);
        OnDisable = Find(type, Disable);
        OnDestroy = Find(type, DestroyName);
    }

    public Action<Component>? OnWake { get; }
    public Action<Component>? OnStart { get; }
    public Action<Component>? OnUpdate { get; }
    public Action<Component>? OnLateUpdate { get; }
    public Action<Component>? OnEnable { get; }
    public Action<Component>? OnDisable { get; }
    public Action<Component>? OnDestroy { get; }

    public static CallbackTable For(Type type) => s_tables.GetValue(type, static t => new CallbackTable(t));

    private static Action<Component>? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, Type.EmptyTypes);
            if (method is null || method.IsGenericMethodDefinition)
            {
                continue;
            }
            return Bind(t, method);
        }
        return null;
    }

    // Open-instance delegates through a helper generic over reference types: it shares one compiled body for every
    // behaviour type, where a compiled expression per callback cost a JIT of its own at every first scene load.
    private static Action<Component> Bind(Type type, MethodInfo method)
    {
        var returnType = method.ReturnType;
        var helper = returnType == typeof(void) ? nameof(BindAction)
            : typeof(Task).IsAssignableFrom(returnType) ? nameof(BindTask)
            : !returnType.IsValueType && !returnType.IsByRef && !returnType.IsPointer ? nameof(BindFunction)
            : null;
        if (helper is null)
        {
            // A value-type, by-reference or pointer result cannot bind to a delegate returning object; such callbacks are rare enough to invoke by reflection.
            return component => InvokeDiscarding(method, component);
        }
        // A delegate, not MethodInfo.Invoke: reflection would emit an invoke stub per behaviour type.
        var bind = typeof(CallbackTable).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
        return bind.CreateDelegate<Func<MethodInfo, Action<Component>>>()(method);
    }

    private static Action<Component> BindAction<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)component);
    }

    private static Action<Component> BindTask<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Func<T, Task>>();
        return component => call((T)component).Forget();
    }

    private static Action<Component> BindFunction<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Func<T, object?>>();
        return component => call((T)component);
    }

    private static void InvokeDiscarding(MethodInfo method, Component component)
    {
        try
        {
            method.Invoke(component, null);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            // The callback's own exception, as a direct call would throw it.
            ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
        }
    }
}
