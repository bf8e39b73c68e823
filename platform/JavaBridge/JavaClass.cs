namespace JavaBridge;

/// <summary>A handle of a Java class by full name, for calls of its static members.</summary>
/// <remarks>Making the handle checks nothing; each call finds the class and fails with <see cref="JavaException"/> when it cannot.</remarks>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method that gives nothing.</summary>
    /// <exception cref="JavaException">The call failed.</exception>
    public void CallStatic(string method, params object?[] arguments) => JavaRuntime.Find(ClassName).CallStatic(method, arguments);

    /// <summary>Calls a static method and gives its result as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">The call failed or gave another kind of value.</exception>
    public T CallStatic<T>(string method, params object?[] arguments)
    {
        var value = JavaRuntime.Find(ClassName).CallStatic(method, arguments);
        if (value is null && default(T) is null)
        {
            return default!;
        }
        return value is T typed ? typed : throw new JavaException(ClassName, method, $"The result is not a {typeof(T).Name}.");
    }

    /// <summary>Reads a static field as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">No such field, or a value of another kind.</exception>
    public T GetStatic<T>(string field)
    {
        var value = JavaRuntime.Find(ClassName).GetStatic(field);
        return value is T typed ? typed : throw new JavaException(ClassName, field, $"The field is not a {typeof(T).Name}.");
    }
}
