using System.Globalization;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Uploads a player's score and data text to leaderboard <paramref name="rankId"/>.</summary>
    /// <returns>The server's reply whatever its code; null without a usable reply.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<ServerCommonMailResponse?> UploadRankDataWithSign(string rankId, string userId, long score, string rankData)
    {
        var upload = new RankUpload { RankId = rankId, RankData = rankData, UserInfo = new RankInfoMsg { Guid = userId, Score = score }, Version = Application.Version };
        upload.Sign = GenerateSign(SignTexts.RankUpload(upload, Key(Settings.RankUploadKey, nameof(Settings.RankUploadKey))));
        return Unsigned(await PostAsync<ServerCommonMailResponse>("/rankUploadWithSign", upload));
    }

    /// <summary>Reads a page of leaderboard <paramref name="rankId"/>.</summary>
    /// <returns>The page; null on a failed exchange (logged at information level) or an empty reply.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<RankUserResponse?> QueryRankInfo(string rankId, int pageIdx, int pageSize, int preRank)
    {
        var baseUrl = Setting(serverURL, nameof(serverURL));
        if (baseUrl.Length == 0)
        {
            // Without a base the address would be a rooted path, which the engine reads as a local file.
            return null;
        }
        // Escaped: a "?" or a blank in the id or the version would change the request.
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/rank/{1}/{2}?__page={3}&__pageSize={4}&version={5}",
            baseUrl, Uri.EscapeDataString(rankId ?? ""), preRank, pageIdx, pageSize, Uri.EscapeDataString(Application.Version));
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException)
        {
            Log.Info("获取服务器信息失败：" + " -- " + exception.Message);
            return null;
        }
        using (request)
        {
            request.Timeout = Settings.RequestTimeout;
            request.MaxResponseBytes = Math.Clamp(Settings.MaxResponseBytes, 0, Array.MaxLength);
            WebRequestOverride?.Invoke(request);
            request.SetRequestHeader("TKAU", Setting(Settings.TKAU, nameof(Settings.TKAU)));
            var result = await request.SendAsync(Lifetime);
            if (result != WebRequestResult.Success)
            {
                Log.Info("获取服务器信息失败：" + FailureText(request));
                return null;
            }
            var text = request.Text;
            return string.IsNullOrEmpty(text) ? null : JsonConvert.DeserializeObject<RankUserResponse>(text, MailSerializerSettings);
        }
    }

    /// <summary>Reads the data text stored with <paramref name="rankUserId"/>'s score.</summary>
    /// <returns>The reply whatever its code; null without a usable reply.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<RankDetailResponse?> QueryRankDetailInfo(string rankId, string rankUserId, int preRank) =>
        Unsigned(await PostAsync<RankDetailResponse>("/rankDetail",
            new RankDetailRequest { RankId = rankId, RankUserId = rankUserId, SaveIdx = preRank, Version = Application.Version }));

    /// <summary>Reads the reward texts of leaderboard <paramref name="rankId"/>.</summary>
    /// <returns>The reply whatever its code; null without a usable reply.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<QueryRankRewardsResponse?> QueryRankRewards(string rankId) =>
        Unsigned(await PostAsync<QueryRankRewardsResponse>("/rankConfigReward", new QueryRankRewardsRequest { RankId = rankId, Version = Application.Version }));

    /// <summary>Reads the state of leaderboard <paramref name="rankId"/>.</summary>
    /// <returns>The reply; null without a usable reply.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<QueryRankStateResponse?> QueryRankState(string rankId) =>
        Unsigned(await PostAsync<QueryRankStateResponse>("/rankConfigState", new QueryRankStateRequest { RankId = rankId, Version = Application.Version }));

    private static T? Unsigned<T>(Reply<T> reply) where T : class
    {
        reply.ThrowIfMalformed();
        return reply.Kind == ReplyKind.Ok ? reply.Record : null;
    }
}
