using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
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
            var parameter = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Call(Expression.Convert(parameter, t), method);
            if (typeof(Task).IsAssignableFrom(method.ReturnType))
            {
                call = Expression.Call(typeof(EngineTasks).GetMethod(nameof(EngineTasks.Forget))!, call);
            }
            return Expression.Lambda<Action<Component>>(call, parameter).Compile();
        }
        return null;
    }
}
