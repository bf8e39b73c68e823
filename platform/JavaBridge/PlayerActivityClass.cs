namespace JavaBridge;

/// <summary>The engine's Android player class: it holds the current activity in a static field.</summary>
public sealed class PlayerActivityClass : IJavaStaticClass
{
    /// <summary>The class's full Java name.</summary>
    public const string ClassName = "com.tavik.engine.PlayerActivity";

    /// <summary>The static field with the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private readonly JavaObject _activity = new(ClassName);

    public object? CallStatic(string method, IReadOnlyList<object?> arguments) =>
        throw new JavaException(ClassName, method, "The method is not found.");

    public object? GetStatic(string field) =>
        field == CurrentActivityField ? _activity : throw new JavaException(ClassName, field, "The field is not found.");
}
