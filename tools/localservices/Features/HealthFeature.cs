using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>GET /health answers 200 "ok" while the host runs.</summary>
internal sealed class HealthFeature : ILocalServiceFeature
{
    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        endpoints.MapGet("/health", (HttpContext http) => http.Response.WriteAsync("ok", http.RequestAborted));
    }
}
