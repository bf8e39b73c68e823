using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>GET /admin/requests answers the host's request log as [{"method":"GET","path":"/x","status":200}, ...], oldest first; DELETE /admin/requests clears it.</summary>
/// <remarks>Mapped by the host with its own log (it has no parameterless constructor, so the feature scan passes it by).</remarks>
internal sealed class RequestLogFeature : ILocalServiceFeature
{
    private readonly RequestLog _log;

    public RequestLogFeature(RequestLog log)
    {
        _log = log;
    }

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        endpoints.MapGet("/admin/requests", () => Results.Json(_log.Snapshot().Select(e => new { method = e.Method, path = e.Path, status = e.Status })));
        endpoints.MapDelete("/admin/requests", () =>
        {
            _log.Clear();
            return Results.NoContent();
        });
    }
}
