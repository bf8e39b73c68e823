namespace Engine.Scene;

/// <summary>A scene or template file that cannot be read or built.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
