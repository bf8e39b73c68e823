using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>
/// Cloud saves of the service server: signed requests answered with pre-signed object-storage addresses, multi-slot
/// loads, rename and delete, and the load intervals (unsigned, game "tavik" only).
/// </summary>
internal sealed class CloudSaveFeature : ILocalServiceFeature
{
    private const long ArchiveNotExist = 3;
    private const long FrequentArchiveDownload = 19;
    private const long ArchiveNotExistForRebind = 40;
    private const long ArchiveNotExistForCancel = 43;
    private const string IntervalGame = "tavik";

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var store = endpoints.ServiceProvider.GetRequiredService<ObjectStore>();
        var clock = context.TimeProvider;
        ServiceServer.MapOperation(endpoints, "/saveWithSign", call => Upload(call, store));
        ServiceServer.MapOperation(endpoints, "/loadWithSign", call => Download(call, store, null));
        ServiceServer.MapOperation(endpoints, "/loadwithintervalWithSign", call => Download(call, store, clock));
        ServiceServer.MapOperation(endpoints, "/multiLoadWithSign", call => MultiDownload(call, store, null));
        ServiceServer.MapOperation(endpoints, "/multiLoadWithIntervalWithSign", call => MultiDownload(call, store, clock));
        ServiceServer.MapOperation(endpoints, "/saverename", call => Relocate(call, store, rename: true));
        ServiceServer.MapOperation(endpoints, "/savedelete", call => Relocate(call, store, rename: false));
        ServiceServer.MapOperation(endpoints, "/getloadinterval", call => Interval(call, clock, "get"));
        ServiceServer.MapOperation(endpoints, "/resetloadinterval", call => Interval(call, clock, "reset"));
        ServiceServer.MapOperation(endpoints, "/clearloadinterval", call => Interval(call, clock, "clear"));
    }

    private static object Upload(ServiceCall call, ObjectStore store)
    {
        if (!SignedRequest(call))
        {
            return SaveReply(call, SignatureFailed, null);
        }
        var (game, client, slot) = (call.Text("gameId") ?? "", call.Text("clientId") ?? "", call.Number("saveIndex"));
        if (slot < 0)
        {
            return SaveReply(call, ParameterError, null);
        }
        var slots = call.State.Play.SaveSlots;
        if (!slots.TryGetValue((game, client), out var set))
        {
            slots[(game, client)] = set = [];
        }
        set.Add((int)Math.Min(slot, int.MaxValue));
        return SaveReply(call, Success, store.PresignedUrl(call.Expand("{LocalServices}")!, "PUT", PlayState.SaveKey(game, client, slot)));
    }

    private static object Download(ServiceCall call, ObjectStore store, TimeProvider? interval)
    {
        if (!SignedRequest(call))
        {
            return SaveReply(call, SignatureFailed, null);
        }
        var slot = call.Number("saveIndex");
        var key = PlayState.SaveKey(call.Text("gameId"), call.Text("clientId"), slot);
        if (!store.Exists(key))
        {
            return SaveReply(call, ArchiveNotExist, null);
        }
        if (interval is not null && !TakeLoad(call, interval, slot))
        {
            return SaveReply(call, FrequentArchiveDownload, null);
        }
        return SaveReply(call, Success, store.PresignedUrl(call.Expand("{LocalServices}")!, "GET", key));
    }

    private static object MultiDownload(ServiceCall call, ObjectStore store, TimeProvider? interval)
    {
        if (!SignedRequest(call))
        {
            return MultiReply(call, SignatureFailed, null, null);
        }
        var (game, client) = (call.Text("gameId") ?? "", call.Text("clientId") ?? "");
        var keys = (call.State.Play.SaveSlots.GetValueOrDefault((game, client)) ?? [])
            .Select(slot => PlayState.SaveKey(game, client, slot))
            .Where(store.Exists)
            .ToList();
        if (keys.Count == 0)
        {
            return MultiReply(call, ArchiveNotExist, null, null);
        }
        if (interval is not null && !TakeLoad(call, interval, -1))
        {
            return MultiReply(call, FrequentArchiveDownload, null, null);
        }
        var baseUrl = call.Expand("{LocalServices}")!;
        return MultiReply(call, Success, keys.Select(k => store.PresignedUrl(baseUrl, "GET", k)).ToList(), keys.Select(k => store.Summary(k) ?? "").ToList());
    }

    private static object Relocate(ServiceCall call, ObjectStore store, bool rename)
    {
        var (ori, game, version) = (call.Text("oriClientId"), call.Text("gameId") ?? "", call.Text("gameVersion"));
        if (!call.SignedWith(ServiceSigner.Pairs(("OriClientId", ori), ("GameId", game), ("GameVersion", version)), "relocate"))
        {
            return new { code = SignatureFailed, msg = "sign" };
        }
        var slots = call.State.Play.SaveSlots;
        var moved = 0;
        if (slots.Remove((game, ori ?? ""), out var set))
        {
            var target = call.Text("newClientId") ?? "";
            foreach (var slot in set)
            {
                var key = PlayState.SaveKey(game, ori, slot);
                var done = rename ? store.Move(key, PlayState.SaveKey(game, target, slot)) : store.Delete(key);
                moved += done ? 1 : 0;
            }
            if (rename && moved > 0)
            {
                slots[(game, target)] = set;
            }
        }
        if (moved == 0)
        {
            return new { code = rename ? ArchiveNotExistForRebind : ArchiveNotExistForCancel, msg = "no save" };
        }
        return new { code = Success, msg = "" };
    }

    private static object Interval(ServiceCall call, TimeProvider clock, string action)
    {
        if (call.Text("gameId") != IntervalGame)
        {
            return action == "get" ? new { errorCode = ParameterError, duration = 0L } : new { code = ParameterError, msg = "game" };
        }
        var key = (call.Text("clientId") ?? "", call.Text("deviceId") ?? "", call.Number("saveIndex"));
        var times = call.State.Play.LoadTimes;
        switch (action)
        {
            case "reset":
                times[key] = clock.GetUtcNow();
                return new { code = Success, msg = "" };
            case "clear":
                times.Remove(key);
                return new { code = Success, msg = "" };
            default:
                return new { errorCode = Success, duration = Remaining(call, clock, key) };
        }
    }

    // An interval-aware load is refused while the last one's interval runs, else it starts a new one.
    private static bool TakeLoad(ServiceCall call, TimeProvider clock, long slot)
    {
        var key = (call.Text("clientId") ?? "", call.Text("deviceId") ?? "", slot);
        if (Remaining(call, clock, key) > 0)
        {
            return false;
        }
        call.State.Play.LoadTimes[key] = clock.GetUtcNow();
        return true;
    }

    private static long Remaining(ServiceCall call, TimeProvider clock, (string, string, long) key) =>
        call.State.Play.LoadTimes.TryGetValue(key, out var last)
            ? Math.Max(0, call.Seed.Play.LoadIntervalSeconds - (long)(clock.GetUtcNow() - last).TotalSeconds)
            : 0;

    private static string RequestPairs(ServiceCall call) =>
        ServiceSigner.Pairs(("ClientId", call.Text("clientId")), ("GameId", call.Text("gameId")), ("DeviceId", call.Text("deviceId")), ("GameVersion", call.Text("gameVersion")));

    private static bool SignedRequest(ServiceCall call) => call.SignedWith(RequestPairs(call), "saveLoadRequest");

    private static object SaveReply(ServiceCall call, long code, string? url) =>
        new { errorCode = code, signUrl = url, sign = call.Sign(RequestPairs(call) + "&" + ServiceSigner.Pairs(("SignUrl", url), ("ErrorCode", code)), "saveLoadReply") };

    private static object MultiReply(ServiceCall call, long code, List<string>? urls, List<string>? metas) =>
        new
        {
            errorCode = code,
            saveUrls = urls,
            metas,
            sign = call.Sign(RequestPairs(call) + "&" + ServiceSigner.Pairs(("SaveUrls", (long)(urls?.Count ?? 0)), ("ErrorCode", code)), "multiLoadReply"),
        };
}
