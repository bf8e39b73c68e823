namespace JavaBridge;

/// <summary>The desktop stand-in of one Java class's static members.</summary>
public interface IJavaStaticClass
{
    /// <summary>Calls a static method.</summary>
    /// <exception cref="JavaException">No such method, or arguments it does not take.</exception>
    object? CallStatic(string method, IReadOnlyList<object?> arguments);

    /// <summary>Reads a static field.</summary>
    /// <exception cref="JavaException">No such field.</exception>
    object? GetStatic(string field);
}
