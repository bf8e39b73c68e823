namespace TavikMail.Runtime.Data;

/// <summary>Body of the server-time query; it has no members, so it is written as "{}".</summary>
internal sealed class QueryServerTimeRequest
{
}
