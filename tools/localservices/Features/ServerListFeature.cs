using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>The server-list document at GET /serverlist: candidate service servers and friend servers.</summary>
internal sealed class ServerListFeature : ILocalServiceFeature
{
    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<ServiceState>();
        endpoints.MapGet("/serverlist", (HttpContext http) =>
        {
            string? text;
            lock (state.Gate)
            {
                text = state.Seed.ServerListText
                    ?? (state.Seed.ServerList is { } list ? JsonSerializer.Serialize(list, ServiceServer.Json) : null);
            }
            if (text is null)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync(ServiceServer.Expand(text, http)!, http.RequestAborted);
        });
    }
}
