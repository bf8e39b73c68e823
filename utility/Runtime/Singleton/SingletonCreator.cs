using System.Reflection;

namespace TavikUtility.Runtime;

/// <summary>Makes plain singletons through their non-public parameterless constructor.</summary>
public static class SingletonCreator
{
    /// <summary>A new <typeparamref name="T"/>, initialised; not remembered.</summary>
    /// <exception cref="MissingMethodException">"Non-Public Constructor() not found! in " and the type's full name.</exception>
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var constructor = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().Length == 0)
            ?? throw new MissingMethodException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        var instance = (T)constructor.Invoke(null);
        instance.OnSingletonInit();
        return instance;
    }
}
