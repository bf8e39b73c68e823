namespace JavaBridge;

/// <summary>A handle of a Java object (an activity, for example) that is passed back into calls.</summary>
public sealed class JavaObject(string className)
{
    /// <summary>The name of the object's class.</summary>
    public string ClassName { get; } = className;

    public override string ToString() => ClassName + " object";
}
