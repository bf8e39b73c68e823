using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>
/// The update service and the remote content, from the content root.
/// POST /checkupdate (form: platform, channel, version, userId) answers the version record
/// "records/{platform}/{channel}/{version}/{offer}.json" ("default" unless an offer is set); without that file, the
/// build step's "{channel}/Dll/VersionInfo.json" when its "version" is the one asked (and no offer is set); else 404.
/// POST /admin/checkupdate {"offer":"v2","whiteList":["id"],"notNormal":true} sets the switches (absent members reset them).
/// GET /content/{path} serves the files under the content root.
/// </summary>
internal sealed class UpdateServiceFeature : ILocalServiceFeature
{
    private const int MaxAdminBytes = 64 * 1024;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var switches = endpoints.ServiceProvider.GetRequiredService<UpdateSwitches>();
        endpoints.MapPost("/checkupdate", (HttpContext http) => CheckUpdateAsync(http, context, switches));
        endpoints.MapPost("/admin/checkupdate", (HttpContext http) => SetSwitchesAsync(http, switches));
        endpoints.MapGet("/content/{**path}", (HttpContext http, string path) => ServeContent(http, context, path));
    }

    private static async Task CheckUpdateAsync(HttpContext http, LocalServicesContext context, UpdateSwitches updateSwitches)
    {
        if (!http.Request.HasFormContentType)
        {
            await Answer(http, StatusCodes.Status400BadRequest, "a form is expected");
            return;
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        string platform = form["platform"].ToString(), channel = form["channel"].ToString(), version = form["version"].ToString();
        if (!IsPlainName(platform) || !IsPlainName(channel) || !IsPlainName(version))
        {
            await Answer(http, StatusCodes.Status400BadRequest, "platform, channel and version are plain names");
            return;
        }
        var switches = updateSwitches.Current;
        var record = await FindRecordAsync(context.ContentRoot, platform, channel, version, switches.Offer, http.RequestAborted);
        if (record is null)
        {
            await Answer(http, StatusCodes.Status404NotFound, "no record for this platform, channel and version");
            return;
        }
        record["isInWhiteList"] = switches.WhiteList.Contains(form["userId"].ToString());
        if (switches.NotNormal)
        {
            record["isNormalUpdate"] = false;
        }
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(record.ToJsonString(), http.RequestAborted);
    }

    private static async Task<JsonObject?> FindRecordAsync(string? root, string platform, string channel, string version, string? offer, CancellationToken cancellationToken)
    {
        if (root is null)
        {
            return null;
        }
        if (TryResolve(root, Path.Combine("records", platform, channel, version, (offer ?? "default") + ".json"), out var file) && File.Exists(file))
        {
            return JsonNode.Parse(await File.ReadAllTextAsync(file, cancellationToken))?.AsObject();
        }
        if (offer is not null || !TryResolve(root, Path.Combine(channel, "Dll", "VersionInfo.json"), out file) || !File.Exists(file))
        {
            return null;
        }
        var record = JsonNode.Parse(await File.ReadAllTextAsync(file, cancellationToken))?.AsObject();
        return record?["version"]?.GetValueKind() == JsonValueKind.String && (string?)record["version"] == version ? record : null;
    }

    private static async Task SetSwitchesAsync(HttpContext http, UpdateSwitches switches)
    {
        try
        {
            if (http.Request.ContentLength is > MaxAdminBytes)
            {
                throw new JsonException("the body is too large");
            }
            using var document = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            var root = document.RootElement;
            string? offer = root.TryGetProperty("offer", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
            if (offer is not null && !IsPlainName(offer))
            {
                throw new JsonException("\"offer\" is a plain name");
            }
            var whiteList = root.TryGetProperty("whiteList", out var w) && w.ValueKind == JsonValueKind.Array
                ? w.EnumerateArray().Select(e => e.GetString() ?? "").ToHashSet(StringComparer.Ordinal)
                : [];
            var notNormal = root.TryGetProperty("notNormal", out var n) && n.ValueKind == JsonValueKind.True;
            switches.Current = new UpdateSwitches.Values(offer, whiteList, notNormal);
            http.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            await Answer(http, StatusCodes.Status400BadRequest, exception.Message);
        }
    }

    private static IResult ServeContent(HttpContext http, LocalServicesContext context, string path)
    {
        if (context.ContentRoot is null || !TryResolve(context.ContentRoot, path, out var file) || !File.Exists(file))
        {
            return Results.NotFound();
        }
        return Results.File(file, "application/octet-stream");
    }

    private static Task Answer(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsync(text, http.RequestAborted);
    }

    private static bool IsPlainName(string value) =>
        value.Length is > 0 and <= 100 && value != "." && value != ".." && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>A relative name inside the root, with no parent steps and no rooted form.</summary>
    private static bool TryResolve(string root, string relative, out string full)
    {
        full = "";
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            return false;
        }
        full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
