namespace TavikMail.Runtime.Data;

/// <summary>The common reply that carries only a code and the server's message.</summary>
public sealed class ServerCommonMailResponse
{
    public ServerCommonMailResponse()
    {
    }

    /// <summary>A reply the client decided itself: a code and, where the client has one, a message.</summary>
    public ServerCommonMailResponse(long code, string? msg = null)
    {
        Code = code;
        Msg = msg;
    }

    /// <summary>The outcome code of the shared table, 0 for success.</summary>
    public long Code { get; set; }

    public string? Msg { get; set; }
}
