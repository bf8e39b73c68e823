namespace Engine.HotCode;

/// <summary>An image that hot code refused: not a readable assembly, or one whose name is taken in its attempt.</summary>
public sealed class HotCodeException : Exception
{
    public HotCodeException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
