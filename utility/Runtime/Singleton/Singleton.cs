namespace TavikUtility.Runtime;

/// <summary>Base of plain-object singletons, made on first read through their non-public parameterless constructor.</summary>
/// <typeparam name="T">The deriving type.</typeparam>
/// <remarks>Main thread only; a first read from two threads at once is not safe.</remarks>
[Serializable]
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static T? mInstance;

    protected Singleton()
    {
    }

    /// <summary>The instance, made on first read.</summary>
    /// <exception cref="MissingMethodException">The type has no non-public parameterless constructor.</exception>
    public static T Instance => mInstance ??= SingletonCreator.CreateSingleton<T>();

    public static bool HasInstance() => mInstance is not null;

    /// <summary>Runs <see cref="OnSingletonDestroy"/>, then forgets the instance so the next read makes a fresh one.</summary>
    public virtual void Dispose()
    {
        OnSingletonDestroy();
        mInstance = null;
    }

    public virtual void OnSingletonInit()
    {
    }

    public virtual void OnSingletonDestroy()
    {
    }
}
