using Engine.Logging;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Asks for the activities active for the stored channel (<see cref="QueryChannelDetailWithSign"/> must have succeeded).</summary>
    /// <returns>The reply whatever its code; <c>ErrorCode</c> 88 without a channel record (nothing sent), 6 without a usable reply, 10 on a signature mismatch.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<QueryActivitiesInActiveResponse> QueryActivitiesInActiveWithSign()
    {
        if (m_ChannelInfo is null)
        {
            Log.Warning("QueryActivitiesInActiveWithSign: no channel record yet; query the channel first");
            return new QueryActivitiesInActiveResponse { ErrorCode = ParameterError };
        }
        var request = new QueryActivitiesInActiveRequest { channel = m_ChannelInfo.Channel };
        var reply = await PostAsync<QueryActivitiesInActiveResponse>("/queryActivitiesInActiveWithSign", request,
            r => CheckActivitySign(r, request), nameof(QueryActivitiesInActiveWithSign));
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!,
            ReplyKind.BadSign => new QueryActivitiesInActiveResponse { ErrorCode = SignatureFailed },
            _ => new QueryActivitiesInActiveResponse { ErrorCode = UnknownError },
        };
    }

    /// <summary>Asks for the sub-index the server assigns to <paramref name="clientID"/> within group <paramref name="groupName"/>.</summary>
    /// <returns>The reply whatever its code; <c>Code</c> 6 without a usable reply, 10 on a signature mismatch.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<QueryGroupResponse> QueryGroupInfoWithSign(string clientID, string groupName)
    {
        var request = new QueryGroupRequest { ClientId = clientID, GroupName = groupName };
        request.Sign = GenGroupSign(request);
        var reply = await PostAsync<QueryGroupResponse>("/querygroupdetail", request, CheckGroupInfoSign, nameof(QueryGroupInfoWithSign));
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!,
            ReplyKind.BadSign => new QueryGroupResponse { Code = SignatureFailed },
            _ => new QueryGroupResponse { Code = UnknownError },
        };
    }

    private bool CheckActivitySign(QueryActivitiesInActiveResponse reply, QueryActivitiesInActiveRequest request) =>
        SignMatches(reply.Sign, SignTexts.ActivityReply(request.channel, reply, Key(Settings.ActivityReplyKey, nameof(Settings.ActivityReplyKey))));

    private string GenGroupSign(QueryGroupRequest request) =>
        GenerateSign(SignTexts.GroupRequest(request.GroupName, request.ClientId, Key(Settings.GroupRequestKey, nameof(Settings.GroupRequestKey))));

    private bool CheckGroupInfoSign(QueryGroupResponse reply) =>
        SignMatches(reply.Sign, SignTexts.GroupReply(reply, Key(Settings.GroupReplyKey, nameof(Settings.GroupReplyKey))));
}
