using Engine.Logging;
using Engine.Net;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Reads the server list and picks the first service server that answers the channel query for <paramref name="channelName"/>.</summary>
    /// <returns>Whether a server answered (it is then <see cref="serverURL"/> and its channel record is stored), and the list's force flag (true without a list).</returns>
    /// <exception cref="JsonException">The server-list document is not JSON.</exception>
    public async Task<(bool, bool)> Init(string channelName)
    {
        var document = await QueryServerInfo();
        if (document is null)
        {
            return (false, true);
        }
        var urls = document.Urls ?? [];
        for (var i = 0; i < urls.Count; i++)
        {
            var url = urls[i];
            if (!IsServiceUrl(url))
            {
                Log.Warning($"TavikMailRuntime: server-list entry {i} is not an absolute http(s) URL; skipped");
                continue;
            }
            serverURL = url;
            ChannelInfo? channel;
            try
            {
                channel = await QueryChannelDetailWithSign(channelName);
            }
            catch (JsonException)
            {
                // A candidate that answers something other than JSON is not a working server.
                channel = null;
            }
            if (channel is not null)
            {
                return (true, document.IsForceServer);
            }
        }
        return (false, document.IsForceServer);
    }

    /// <summary>Reads the server-list document at <see cref="ServerConfig"/>.</summary>
    /// <returns>The document, or null when it could not be read or is empty.</returns>
    /// <exception cref="JsonException">The document is not JSON.</exception>
    public async Task<ServerData?> QueryServerInfo()
    {
        if (ServerConfig is null)
        {
            Log.Warning("TavikMailRuntime: the setting ServerConfig is not set");
            return null;
        }
        using var request = WebRequest.Get(Setting(ServerConfig.ServerOssUrl, nameof(ServerConfig.ServerOssUrl)));
        request.Timeout = Settings.ServerListTimeout;
        request.MaxResponseBytes = Math.Clamp(Settings.MaxResponseBytes, 0, Array.MaxLength);
        WebRequestOverride?.Invoke(request);
        WebRequestResult result;
        try
        {
            result = await request.SendAsync(Lifetime);
        }
        catch (OperationCanceledException) when (Lifetime.IsCancellationRequested)
        {
            return null;
        }
        if (result != WebRequestResult.Success)
        {
            if (result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Info("获取服务器信息失败：" + FailureText(request));
            }
            return null;
        }
        var text = request.Text;
        return string.IsNullOrEmpty(text) ? null : JsonConvert.DeserializeObject<ServerData>(text, MailSerializerSettings);
    }

    private static bool IsServiceUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
