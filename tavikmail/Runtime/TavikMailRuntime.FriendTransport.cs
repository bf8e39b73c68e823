using Newtonsoft.Json;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Posts a request record to <see cref="FriendServerUrl"/> + <paramref name="path"/> and classifies the reply by the friend family's rules.</summary>
    /// <remarks>
    /// An empty or "null" body is a signature failure where <paramref name="checkSign"/> is given, an empty reply elsewhere.
    /// Null when <paramref name="dropWhen"/> was cancelled while the request was in flight: the body is then not read.
    /// </remarks>
    private async Task<Reply<TReply>?> FriendPostAsync<TReply>(string path, object body, Func<TReply, bool>? checkSign = null,
        string? signFailureName = null, CancellationToken dropWhen = default)
        where TReply : class
    {
        var baseUrl = Setting(FriendServerUrl, nameof(FriendServerUrl));
        if (baseUrl.Length == 0)
        {
            return Reply<TReply>.None;
        }
        var request = await SendHttpJsonData("POST", baseUrl + path, JsonConvert.SerializeObject(body, MailSerializerSettings));
        if (dropWhen.IsCancellationRequested)
        {
            request?.Dispose();
            return null;
        }
        var reply = ReplyClassifier.Classify(request, checkSign, checkSign is null ? ReplyKind.Empty : ReplyKind.BadSign);
        if (reply.Kind == ReplyKind.BadSign && signFailureName is not null)
        {
            Engine.Logging.Log.Warning(signFailureName + "签名验证失败");
        }
        return reply;
    }
}
