namespace JavaBridge;

/// <summary>A call into the Java side failed: an unknown class, method or field, or arguments it does not take.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string className, string member, string message, Exception? innerException = null)
        : base($"{className}.{member}: {message}", innerException)
    {
        ClassName = className;
        Member = member;
    }

    public string ClassName { get; }

    public string Member { get; }
}
