using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>
/// The object storage's front: PUT and GET /oss/{key} with a pre-signed query. A bad or expired token, a method the
/// token was not made for, or a non-empty "Content-Type" on a PUT answer 403; an object over the size limit 413.
/// GET /admin/objects shows the objects and the requests seen.
/// </summary>
internal sealed class ObjectStoreFeature : ILocalServiceFeature
{
    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var store = endpoints.ServiceProvider.GetRequiredService<ObjectStore>();
        endpoints.MapPut(ObjectStore.PathPrefix + "{**key}", (HttpContext http, string key) => PutAsync(http, store, key));
        endpoints.MapGet(ObjectStore.PathPrefix + "{**key}", (HttpContext http, string key) => GetAsync(http, store, key));
        endpoints.MapGet("/admin/objects", (HttpContext http) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync(JsonSerializer.Serialize(store.Snapshot(), ServiceServer.Json), http.RequestAborted);
        });
    }

    private static async Task PutAsync(HttpContext http, ObjectStore store, string key)
    {
        Seen(http, store, "PUT", key);
        if (!Granted(http, store, "PUT", key))
        {
            await Refuse(http, StatusCodes.Status403Forbidden, "SignatureDoesNotMatch");
            return;
        }
        // The signature covers an empty content type; anything else is another request.
        if (!string.IsNullOrEmpty(http.Request.Headers.ContentType.ToString()))
        {
            await Refuse(http, StatusCodes.Status403Forbidden, "SignatureDoesNotMatch: Content-Type");
            return;
        }
        if (http.Request.ContentLength is > ObjectStore.MaxObjectBytes)
        {
            await Refuse(http, StatusCodes.Status413PayloadTooLarge, "EntityTooLarge");
            return;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > ObjectStore.MaxObjectBytes)
            {
                await Refuse(http, StatusCodes.Status413PayloadTooLarge, "EntityTooLarge");
                return;
            }
        }
        var summary = http.Request.Headers["X-Oss-Meta-summary"].ToString();
        await store.PutAsync(key, buffer.ToArray(), summary.Length == 0 ? null : summary, http.RequestAborted);
        http.Response.StatusCode = StatusCodes.Status200OK;
    }

    private static async Task GetAsync(HttpContext http, ObjectStore store, string key)
    {
        Seen(http, store, "GET", key);
        if (!Granted(http, store, "GET", key))
        {
            await Refuse(http, StatusCodes.Status403Forbidden, "SignatureDoesNotMatch");
            return;
        }
        if (store.Get(key) is not { } stored)
        {
            await Refuse(http, StatusCodes.Status404NotFound, "NoSuchKey");
            return;
        }
        if (stored.Summary is { } summary)
        {
            http.Response.Headers["X-Oss-Meta-summary"] = summary;
        }
        http.Response.ContentType = "application/octet-stream";
        http.Response.ContentLength = stored.Content.LongLength;
        await http.Response.Body.WriteAsync(stored.Content, http.RequestAborted);
    }

    private static bool Granted(HttpContext http, ObjectStore store, string method, string key) =>
        store.Grants(method, key, http.Request.Query["expires"].FirstOrDefault(), http.Request.Query["token"].FirstOrDefault());

    private static void Seen(HttpContext http, ObjectStore store, string method, string key) =>
        store.Record(method, key, http.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase));

    private static Task Refuse(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsync(text, http.RequestAborted);
    }
}
