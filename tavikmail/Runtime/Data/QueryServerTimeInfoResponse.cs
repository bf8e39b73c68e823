namespace TavikMail.Runtime.Data;

/// <summary>The server-time reply; its body is never read, the "Date" header is the answer.</summary>
internal sealed class QueryServerTimeInfoResponse
{
}
