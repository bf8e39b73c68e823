using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>GET /admin/requests answers the host's request log as [{"method":"GET","path":"/x","status":200}, ...], oldest first; DELETE /admin/requests clears it.</summary>
internal sealed class RequestLogFeature : ILocalServiceFeature
{
    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var log = context.Requests;
        endpoints.MapGet("/admin/requests", () => Results.Json(log.Snapshot().Select(e => new { method = e.Method, path = e.Path, status = e.Status })));
        endpoints.MapDelete("/admin/requests", () =>
        {
            log.Clear();
            return Results.NoContent();
        });
    }
}
