namespace Engine.Net;

/// <summary>A received body was refused; the request ends with <see cref="Result"/> and this message as its error.</summary>
internal sealed class ResponseBodyException : Exception
{
    internal ResponseBodyException(WebRequestResult result, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Result = result;
    }

    internal WebRequestResult Result { get; }
}
