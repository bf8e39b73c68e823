using System.Collections.Concurrent;

namespace JavaBridge;

/// <summary>The classes the desktop stand-in of the Java runtime knows, by full Java name.</summary>
/// <remarks>
/// It starts with the engine's player class and the permission utility. Tests put a scripted class in place with
/// <see cref="Register"/>; handles look their class up at every call, so a replacement takes effect at once. Thread-safe.
/// </remarks>
public static class JavaRuntime
{
    private static readonly ConcurrentDictionary<string, IJavaStaticClass> s_classes = new(StringComparer.Ordinal);

    static JavaRuntime()
    {
        s_classes[PlayerActivityClass.ClassName] = new PlayerActivityClass();
        s_classes[AndroidPermissionUtility.ClassName] = new AndroidPermissionUtility();
    }

    /// <summary>Puts <paramref name="implementation"/> behind <paramref name="className"/>; returns what was there, or null.</summary>
    public static IJavaStaticClass? Register(string className, IJavaStaticClass implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        IJavaStaticClass? previous = null;
        s_classes.AddOrUpdate(className, implementation, (_, old) =>
        {
            previous = old;
            return implementation;
        });
        return previous;
    }

    /// <summary>The class behind <paramref name="className"/>.</summary>
    /// <exception cref="JavaException">No class has that name.</exception>
    public static IJavaStaticClass Find(string className) =>
        s_classes.TryGetValue(className, out var found) ? found : throw new JavaException(className, "<class>", "The class is not found.");

    /// <summary>The class behind <paramref name="className"/> as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">No class has that name, or it is of another kind.</exception>
    public static T Find<T>(string className) where T : class, IJavaStaticClass =>
        Find(className) as T ?? throw new JavaException(className, "<class>", $"The class is not a {typeof(T).Name}.");
}
