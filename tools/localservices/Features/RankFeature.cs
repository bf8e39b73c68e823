using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>
/// Leaderboards of the service server: signed score uploads (the best score counts), pages by
/// GET [prefix]/rank/{rankId}/{preRank}?__page=&amp;__pageSize=&amp;version=, a ranked player's data text, reward texts and state.
/// Only the current period (preRank 0) holds entries.
/// </summary>
internal sealed class RankFeature : ILocalServiceFeature
{
    private const long LeaderboardScoreTooLow = 22;
    private const long LeaderboardScoreTooHigh = 23;
    private const long LeaderboardUserDataNotExist = 24;
    private const long LeaderboardNotExist = 25;
    private const long LeaderboardMaintenance = 27;
    private const int MaxPageSize = 200;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<ServiceState>();
        ServiceServer.MapOperation(endpoints, "/rankUploadWithSign", Upload);
        ServiceServer.MapOperation(endpoints, "/rankDetail", Detail);
        ServiceServer.MapOperation(endpoints, "/rankConfigReward", Rewards);
        ServiceServer.MapOperation(endpoints, "/rankConfigState", State);
        endpoints.MapGet("/rank/{rankId}/{preRank}", (HttpContext http, string rankId, string preRank) => PageAsync(http, state, rankId, preRank));
        endpoints.MapGet("/{prefix}/rank/{rankId}/{preRank}", (HttpContext http, string rankId, string preRank) => PageAsync(http, state, rankId, preRank));
    }

    private static object Upload(ServiceCall call)
    {
        var rankId = call.Text("rankId");
        var user = call.Member("userInfo");
        var guid = user?.TryGetProperty("guid", out var g) == true && g.ValueKind == JsonValueKind.String ? g.GetString() : null;
        var score = user?.TryGetProperty("score", out var s) == true && s.TryGetInt64(out var number) ? number : 0;
        var data = call.Text("rankData");
        var pairs = ServiceSigner.Pairs(("RankId", rankId), ("RankData", data), ("Version", call.Text("version")), ("Guid", guid), ("Score", score));
        if (!call.SignedWith(pairs, "rankUpload"))
        {
            return new { code = SignatureFailed, msg = "sign" };
        }
        if (rankId is null || !call.Seed.Play.Ranks.TryGetValue(rankId, out var rank))
        {
            return new { code = LeaderboardNotExist, msg = "no leaderboard" };
        }
        if (rank.State == 1)
        {
            return new { code = LeaderboardMaintenance, msg = "maintenance" };
        }
        if (score < rank.MinScore || score > rank.MaxScore)
        {
            return new { code = score < rank.MinScore ? LeaderboardScoreTooLow : LeaderboardScoreTooHigh, msg = "score" };
        }
        var entries = Entries(call.State, rankId);
        if (!entries.TryGetValue(guid ?? "", out var old) || score >= old.Score)
        {
            entries[guid ?? ""] = (score, data);
        }
        return new { code = Success, msg = "" };
    }

    private static object Detail(ServiceCall call)
    {
        var rankId = call.Text("rankId") ?? "";
        if (!call.Seed.Play.Ranks.ContainsKey(rankId))
        {
            return new { errorCode = LeaderboardNotExist };
        }
        return call.Number("saveIdx") == 0 && Entries(call.State, rankId).TryGetValue(call.Text("rankUserId") ?? "", out var entry)
            ? new { errorCode = Success, rankData = entry.Data }
            : new { errorCode = LeaderboardUserDataNotExist, rankData = (string?)null };
    }

    private static object Rewards(ServiceCall call) =>
        call.Seed.Play.Ranks.TryGetValue(call.Text("rankId") ?? "", out var rank)
            ? new { errorCode = Success, rewards = rank.Rewards.Count == 0 ? null : rank.Rewards }
            : new { errorCode = LeaderboardNotExist, rewards = (Dictionary<string, string>?)null };

    private static object State(ServiceCall call) =>
        call.Seed.Play.Ranks.TryGetValue(call.Text("rankId") ?? "", out var rank)
            ? new { state = rank.State, minVersion = rank.MinVersion }
            : new { state = -1L, minVersion = (string?)null };

    private static async Task PageAsync(HttpContext http, ServiceState state, string rankId, string preRank)
    {
        string body;
        lock (state.Gate)
        {
            var tkau = state.Seed.Tkau;
            if (tkau.Length == 0 || !string.Equals(http.Request.Headers["TKAU"].ToString(), tkau, StringComparison.Ordinal))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            if (!state.Seed.Play.Ranks.TryGetValue(rankId, out var rank)
                || !int.TryParse(http.Request.Query["__page"], out var page) || page < 0
                || !int.TryParse(http.Request.Query["__pageSize"], out var size) || size < 1 || size > MaxPageSize)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var ordered = preRank == "0" ? Entries(state, rankId).OrderByDescending(e => e.Value.Score).ThenBy(e => e.Key, StringComparer.Ordinal).ToList() : [];
            var data = ordered.Select((e, i) => new { guid = e.Key, name = NameOf(state, rank, e.Key), score = e.Value.Score, rank = (long)i + 1 })
                .Skip((int)Math.Min((long)page * size, int.MaxValue)).Take(size).ToList();
            body = JsonSerializer.Serialize(new { size = data.Count, data }, ServiceServer.Json);
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(body, http.RequestAborted);
    }

    // A seeded display name first, then the name the user stored through the account service, else the id itself.
    private static string NameOf(ServiceState state, RankSeed rank, string userId) =>
        rank.Names.TryGetValue(userId, out var seeded) ? seeded
        : state.Seed.Users.TryGetValue(userId, out var user) && !string.IsNullOrEmpty(user.Name) ? user.Name
        : userId;

    private static Dictionary<string, (long Score, string? Data)> Entries(ServiceState state, string rankId)
    {
        if (!state.Play.RankEntries.TryGetValue(rankId, out var entries))
        {
            state.Play.RankEntries[rankId] = entries = new Dictionary<string, (long, string?)>(StringComparer.Ordinal);
        }
        return entries;
    }
}
