using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>
/// Active activities by channel (unsigned request, signed reply; active while the host's clock is within their time
/// span) and group sub-indexes (signed both ways; each new member gets the next sub-group in turn).
/// </summary>
internal sealed class ActivityFeature : ILocalServiceFeature
{
    private const long GroupNotExist = 89;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var clock = context.TimeProvider;
        ServiceServer.MapOperation(endpoints, "/queryActivitiesInActiveWithSign", call => Activities(call, clock));
        ServiceServer.MapOperation(endpoints, "/querygroupdetail", Group);
    }

    private static object Activities(ServiceCall call, TimeProvider clock)
    {
        var channel = call.Text("channel");
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var active = channel is not null && call.Seed.Play.Activities.TryGetValue(channel, out var all)
            ? all.Where(a => a.StartTime <= now && now < a.EndTime).Select(a => new { key = a.Key, guid = a.Guid, startTime = a.StartTime, endTime = a.EndTime }).ToList()
            : null;
        return new
        {
            errorCode = Success,
            activitiesConfig = active,
            sign = call.Sign(ServiceSigner.Pairs(("Channel", channel), ("errorCode", Success), ("count", (long)(active?.Count ?? 0))), "activityReply"),
        };
    }

    private static object Group(ServiceCall call)
    {
        var (client, name) = (call.Text("clientId"), call.Text("groupName"));
        if (!call.SignedWith(ServiceSigner.Pairs(("GroupName", name), ("ClientId", client)), "groupRequest"))
        {
            return GroupReply(call, SignatureFailed, 0);
        }
        if (name is null || !call.Seed.Play.Groups.TryGetValue(name, out var groups) || groups < 1)
        {
            return GroupReply(call, GroupNotExist, 0);
        }
        if (!call.State.Play.GroupMembers.TryGetValue(name, out var members))
        {
            call.State.Play.GroupMembers[name] = members = new Dictionary<string, long>(StringComparer.Ordinal);
        }
        if (!members.TryGetValue(client ?? "", out var index))
        {
            members[client ?? ""] = index = members.Count % groups;
        }
        return GroupReply(call, Success, index);
    }

    private static object GroupReply(ServiceCall call, long code, long subIndex) =>
        new { code, subIndex, sign = call.Sign(ServiceSigner.Pairs(("Code", code), ("SubIndex", subIndex)), "groupReply") };
}
