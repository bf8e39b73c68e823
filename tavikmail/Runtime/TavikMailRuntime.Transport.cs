using System.Text;
using Engine.Logging;
using Engine.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>The JSON of every request body and reply: camel-case names, defaults and nulls left out, no type names, names read in any case.</summary>
    public static readonly JsonSerializerSettings MailSerializerSettings = new()
    {
        ContractResolver = new DefaultContractResolver
        {
            NamingStrategy = new CamelCaseNamingStrategy(processDictionaryKeys: true, overrideSpecifiedNames: true),
        },
        DefaultValueHandling = DefaultValueHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        MaxDepth = 64,
    };

    /// <summary>Adjusts every request before it is sent (headers, proxy); also the server-list read and the local store read.</summary>
    public static Action<WebRequest>? WebRequestOverride;

    /// <summary>Sends one request to a backend server and waits for it.</summary>
    /// <param name="method">The HTTP method; the client always posts.</param>
    /// <param name="url">The server's base URL followed by the operation's path.</param>
    /// <param name="jsonStr">The body; empty sends none.</param>
    /// <param name="autoRetry">Send once more when the first attempt got no HTTP status.</param>
    /// <param name="overrideAction">Replaces <see cref="WebRequestOverride"/> for this request.</param>
    /// <returns>The completed request, which the caller reads and disposes; null on every failure (logged here).</returns>
    private async Task<WebRequest?> SendHttpJsonData(string method, string url, string? jsonStr, bool autoRetry = false, Action<WebRequest>? overrideAction = null)
    {
        // The retry is the plain request again: no retry of its own and no per-call override.
        for (var retried = false; ; retried = true)
        {
            WebRequest request;
            try
            {
                // An empty body sends none; the content type goes all the same.
                request = WebRequest.Create(url, method, string.IsNullOrEmpty(jsonStr) ? null : Encoding.UTF8.GetBytes(jsonStr), "application/json");
                request.Timeout = Settings.RequestTimeout;
                request.MaxResponseBytes = Math.Clamp(Settings.MaxResponseBytes, 0, Array.MaxLength);
            }
            catch (Exception exception) when (exception is ArgumentException or FormatException)
            {
                Log.Info("http " + method + " -- " + url + "请求失败: " + exception.Message);
                return null;
            }
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("TKAU", Setting(Settings.TKAU, nameof(Settings.TKAU)));
            ((retried ? null : overrideAction) ?? WebRequestOverride)?.Invoke(request);
            WebRequestResult result;
            try
            {
                result = await request.SendAsync(Lifetime);
            }
            catch (OperationCanceledException) when (Lifetime.IsCancellationRequested)
            {
                // The client object is gone: nobody waits for this answer.
                request.Dispose();
                return null;
            }
            if (result == WebRequestResult.Success)
            {
                return request;
            }
            var status = request.ResponseCode;
            var error = request.Error;
            request.Dispose();
            if (autoRetry && !retried && status == 0)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "http {0} -- {1}请求失败,重新请求: {2} {3}", method, url, status, error));
                continue;
            }
            Log.Info("http " + method + " -- " + url + "请求失败: " + error);
            return null;
        }
    }

    /// <summary>A failed request's error text, " -- " and the failure's message.</summary>
    /// <remarks>The engine's request describes its failure in one text, which is both; the result kind is no message.</remarks>
    internal static string FailureText(WebRequest request) => request.Error + " -- " + request.Error;

    /// <summary>Posts a request record to <see cref="serverURL"/> + <paramref name="path"/> and classifies the reply.</summary>
    /// <param name="path">The operation's path, such as "/queryBanWithSign".</param>
    /// <param name="body">The request record; null sends no body.</param>
    /// <param name="checkSign">The reply family's signature check; null for unsigned replies.</param>
    /// <param name="signFailureName">The operation named in the mismatch warning; null logs nothing.</param>
    /// <param name="emptyBody">What an empty or "null" reply text counts as.</param>
    private Task<Reply<TReply>> PostAsync<TReply>(string path, object? body, Func<TReply, bool>? checkSign = null,
        string? signFailureName = null, ReplyKind emptyBody = ReplyKind.NoReply)
        where TReply : class =>
        SendAsync(ServerFamily.Service, path, body, checkSign, signFailureName, emptyBody, CancellationToken.None);

    /// <summary>Posts a request record to <see cref="FriendServerUrl"/> + <paramref name="path"/> and classifies the reply by the friend family's rules.</summary>
    /// <remarks>
    /// An empty or "null" body is a signature failure where <paramref name="checkSign"/> is given, an empty reply elsewhere.
    /// <see cref="ReplyKind.Dropped"/> when <paramref name="dropWhen"/> was cancelled while the request was in flight.
    /// </remarks>
    private Task<Reply<TReply>> FriendPostAsync<TReply>(string path, object body, Func<TReply, bool>? checkSign = null,
        string? signFailureName = null, CancellationToken dropWhen = default)
        where TReply : class =>
        SendAsync(ServerFamily.Friend, path, body, checkSign, signFailureName, checkSign is null ? ReplyKind.Empty : ReplyKind.BadSign, dropWhen);

    /// <summary>The one send-and-classify path of every backend operation.</summary>
    /// <param name="family">The server: its base URL comes from <see cref="serverURL"/> or <see cref="FriendServerUrl"/>; an empty one sends nothing and counts as no reply.</param>
    /// <param name="path">The operation's path.</param>
    /// <param name="body">The request record, serialised with <see cref="MailSerializerSettings"/>; null sends no body.</param>
    /// <param name="checkSign">The reply family's signature check; null for unsigned replies.</param>
    /// <param name="signFailureName">The operation named in the mismatch warning; null logs nothing.</param>
    /// <param name="emptyBody">What an empty or "null" reply text counts as.</param>
    /// <param name="dropWhen">A reply that arrives after it was cancelled is disposed unread (<see cref="ReplyKind.Dropped"/>).</param>
    private async Task<Reply<TReply>> SendAsync<TReply>(ServerFamily family, string path, object? body, Func<TReply, bool>? checkSign,
        string? signFailureName, ReplyKind emptyBody, CancellationToken dropWhen)
        where TReply : class
    {
        var baseUrl = family == ServerFamily.Friend ? Setting(FriendServerUrl, nameof(FriendServerUrl)) : Setting(serverURL, nameof(serverURL));
        if (baseUrl.Length == 0)
        {
            return Reply<TReply>.None;
        }
        var json = body is null ? "" : JsonConvert.SerializeObject(body, MailSerializerSettings);
        var request = await SendHttpJsonData("POST", baseUrl + path, json);
        if (dropWhen.IsCancellationRequested)
        {
            request?.Dispose();
            return Reply<TReply>.Dropped;
        }
        var reply = ReplyClassifier.Classify(request, checkSign, emptyBody);
        if (reply.Kind == ReplyKind.BadSign && signFailureName is not null)
        {
            Log.Warning(signFailureName + "签名验证失败");
        }
        return reply;
    }

    /// <summary>Classifies a reply that carries only a code and hands the code to <paramref name="cb"/>; the request is read and disposed either way.</summary>
    /// <remarks>
    /// No reply, an empty text, "null" or a text that is not JSON give 6; nothing is logged. Its callers run fire-and-forget,
    /// so a parse error thrown here would reach no one and leave <paramref name="cb"/> waiting.
    /// </remarks>
    internal static void HandleCommonResponse(Action<int>? cb, WebRequest? response) =>
        HandleCommonResponse(cb, ReplyClassifier.Classify<ServerCommonMailResponse>(response, null));

    /// <summary>As <see cref="HandleCommonResponse(Action{int}?, WebRequest?)"/> for a reply already classified.</summary>
    private static void HandleCommonResponse(Action<int>? cb, Reply<ServerCommonMailResponse> reply) =>
        cb?.Invoke(reply.Kind == ReplyKind.Ok ? unchecked((int)reply.Record!.Code) : UnknownError);
}
