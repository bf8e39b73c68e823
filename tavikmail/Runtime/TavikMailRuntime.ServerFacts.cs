using Engine.Logging;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>The country code of an address in China.</summary>
    public const string ChinaCountryCode = "CN";

    /// <summary>The country value of an address the server cannot place.</summary>
    public const string UnknownCountryCode = "unknownArea";

    // Serialises to "{}": the server-time query sends an empty record.
    private static readonly object EmptyRecord = new();

    /// <summary>The server's current time, read from its reply's "Date" header.</summary>
    /// <returns>(true, the time in the wall clock's local zone), or (false, <see cref="DateTime.MinValue"/>) without a reply or a usable "Date".</returns>
    public async Task<(bool, DateTime)> QueryServerTime()
    {
        // The header is the answer: whatever the body holds (an empty record, nothing, not JSON) is not looked at.
        var reply = await PostAsync<ServerCommonMailResponse>("/queryServerTime", EmptyRecord, emptyBody: ReplyKind.Empty);
        if (reply.Kind == ReplyKind.NoReply)
        {
            return (false, DateTime.MinValue);
        }
        if (reply.ServerUtc is not { } serverUtc)
        {
            Log.Warning("QueryServerTime: the reply has no usable Date header");
            return (false, DateTime.MinValue);
        }
        return (true, TimeZoneInfo.ConvertTimeFromUtc(serverUtc, MailClock.LocalZone));
    }

    /// <summary>The country of the client's public address.</summary>
    /// <returns>The reply; <c>Code</c> 6 without a usable reply, 10 on a signature mismatch (not logged).</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<QueryIpLocationResponse> QueryIpLocation()
    {
        var reply = await PostAsync<QueryIpLocationResponse>("/queryiplocation", null, CheckIpLocationSign);
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!,
            ReplyKind.BadSign => new QueryIpLocationResponse { Code = SignatureFailed },
            _ => new QueryIpLocationResponse { Code = UnknownError },
        };
    }

    /// <summary>The client's public address as the server sees it; the empty text without a usable reply.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<string> QueryWanIp()
    {
        var reply = await PostAsync<QueryIpResponse>("/queryWanIp", null);
        reply.ThrowIfMalformed();
        return reply.Record?.Ip ?? "";
    }
}
