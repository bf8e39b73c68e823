namespace Player;

/// <summary>The player cannot start; the message is the one line the user sees on standard error.</summary>
internal sealed class PlayerStartException : Exception
{
    public PlayerStartException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
