using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>GET /admin/play/state shows what the play operations changed: save slots, load times, leaderboards, statistics and groups.</summary>
internal sealed class PlayStateFeature : ILocalServiceFeature
{
    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<ServiceState>();
        endpoints.MapGet("/admin/play/state", (HttpContext http) =>
        {
            string text;
            lock (state.Gate)
            {
                var play = state.Play;
                text = JsonSerializer.Serialize(new
                {
                    saveSlots = play.SaveSlots.Select(s => new { game = s.Key.Game, client = s.Key.Client, slots = s.Value.ToList() }),
                    loadTimes = play.LoadTimes.Select(t => new { client = t.Key.Client, device = t.Key.Device, slot = t.Key.Slot, at = t.Value }),
                    ranks = play.RankEntries.ToDictionary(r => r.Key, r => r.Value.ToDictionary(e => e.Key, e => new { score = e.Value.Score, data = e.Value.Data })),
                    statistics = play.Statistics,
                    statisticsSends = play.StatisticsSends,
                    groups = play.GroupMembers,
                }, ServiceServer.Json);
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync(text, http.RequestAborted);
        });
    }
}
