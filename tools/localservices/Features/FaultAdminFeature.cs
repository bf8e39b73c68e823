using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>
/// Sets fault switches from outside the process: POST /admin/faults with
/// {"path":"/x","kind":"Status|Delay|EmptyBody|NonJson|NullBody|TruncatedBody|DropConnection","statusCode":503,"delayMs":100,"times":2};
/// DELETE /admin/faults?path=/x switches one off, DELETE /admin/faults all of them.
/// </summary>
internal sealed class FaultAdminFeature : ILocalServiceFeature
{
    private const int MaxBodyBytes = 64 * 1024;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        endpoints.MapPost("/admin/faults", (HttpContext http) => SetAsync(http, context.Faults));
        endpoints.MapDelete("/admin/faults", (HttpContext http) =>
        {
            var path = http.Request.Query["path"].ToString();
            if (path.Length == 0)
            {
                context.Faults.ClearAll();
            }
            else if (!context.Faults.Clear(path))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return http.Response.WriteAsync($"no fault is set for '{path}'", http.RequestAborted);
            }
            http.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    private static async Task SetAsync(HttpContext http, FaultSwitches faults)
    {
        string path;
        Fault fault;
        try
        {
            if (http.Request.ContentLength is > MaxBodyBytes)
            {
                throw new ArgumentException($"the body is larger than {MaxBodyBytes} bytes");
            }
            using var document = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            (path, fault) = Read(document.RootElement);
            faults.Set(path, fault);
        }
        catch (Exception exception) when (exception is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("bad fault: " + exception.Message, http.RequestAborted);
            return;
        }
        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <exception cref="ArgumentException">A member is missing or has a bad value.</exception>
    private static (string Path, Fault Fault) Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ArgumentException("the body must be a JSON object");
        }
        var path = root.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new ArgumentException("\"path\" (text) is required");
        var kindText = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new ArgumentException("\"kind\" (text) is required");
        if (!Enum.TryParse<FaultKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(kindText, out _))
        {
            throw new ArgumentException($"unknown kind '{kindText}'; one of {string.Join(", ", Enum.GetNames<FaultKind>())}");
        }
        var status = root.TryGetProperty("statusCode", out var s) ? s.GetInt32() : 500;
        var delay = root.TryGetProperty("delayMs", out var d) ? TimeSpan.FromMilliseconds(d.GetInt32()) : TimeSpan.Zero;
        int? times = root.TryGetProperty("times", out var t) && t.ValueKind != JsonValueKind.Null ? t.GetInt32() : null;
        return (path, new Fault(kind, status, delay, times));
    }
}
