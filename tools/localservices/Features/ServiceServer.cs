using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>The service server's front: seeds the state, serves the state admin, and serves the operations other features map through <see cref="MapOperation"/>.</summary>
/// <remarks>
/// Operations are matched by the end of the path, case-sensitively, so "http://host/a" and "http://host/b" are two
/// candidate servers on one host; any other POST is an unknown operation (404). POST /admin/service/state replaces the state with a <see cref="ServiceSeed"/>;
/// GET /admin/service/state shows it with what requests changed (reported bans, pending phone codes, users).
/// </remarks>
internal sealed class ServiceServer : ILocalServiceFeature
{
    private const int MaxBodyBytes = 1024 * 1024;

    /// <summary>The seed a host starts with: "service-server.json" in its state folder, else beside the player ("LocalServicesSeed").</summary>
    private const string SeedFile = "service-server.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<ServiceState>();
        if (context.Seeds.Service is { } seed)
        {
            state.Reset(seed);
        }
        endpoints.MapPost("/admin/service/state", (HttpContext http) => SeedAsync(http, state));
        endpoints.MapGet("/admin/service/state", (HttpContext http) => ShowAsync(http, state));
        // Below every operation: a POST that names none.
        endpoints.MapPost("/{**path}", http =>
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>Maps the operation at <paramref name="path"/> ("/queryBanWithSign"), under any prefix.</summary>
    internal static void MapOperation(IEndpointRouteBuilder endpoints, string path, Func<ServiceCall, object> operation)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<ServiceState>();
        endpoints.MapPost($"/{{**path:{OperationConstraint.Name}({path.TrimStart('/')})}}", (HttpContext http) => ServeAsync(http, state, operation));
    }

    /// <summary>The seed file a host starts with, or null.</summary>
    internal static string? FindSeed(LocalServicesContext context)
    {
        var candidates = new[]
        {
            context.StateFolder is null ? null : Path.Combine(context.StateFolder, SeedFile),
            Path.Combine(AppContext.BaseDirectory, "LocalServicesSeed", SeedFile),
        };
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <exception cref="InvalidDataException">The seed file is not a seed document; the host does not start.</exception>
    internal static ServiceSeed ReadSeed(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), SeedJson.Default.ServiceSeed) ?? new ServiceSeed();
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The service server's seed '{file}' is not a seed document: {exception.Message}", exception);
        }
    }

    private static async Task ServeAsync(HttpContext http, ServiceState state, Func<ServiceCall, object> operation)
    {
        string tkau;
        lock (state.Gate)
        {
            tkau = state.Seed.Tkau;
        }
        if (tkau.Length == 0 || !string.Equals(http.Request.Headers["TKAU"].ToString(), tkau, StringComparison.Ordinal))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            await http.Response.WriteAsync("unknown client", http.RequestAborted);
            return;
        }
        JsonElement body;
        try
        {
            body = await ReadBodyAsync(http);
        }
        catch (Exception exception) when (exception is JsonException or InvalidDataException)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("bad body: " + exception.Message, http.RequestAborted);
            return;
        }
        object reply;
        lock (state.Gate)
        {
            reply = operation(new ServiceCall(http, body, state));
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(JsonSerializer.Serialize(reply, reply.GetType(), Json), http.RequestAborted);
    }

    internal static string? Expand(string? text, HttpContext http) =>
        text?.Replace("{LocalServices}", http.Request.Scheme + "://" + http.Request.Host.Value, StringComparison.Ordinal);

    /// <summary>Reads a request's JSON body, at most 1 MiB; an empty body gives the default element.</summary>
    /// <exception cref="InvalidDataException">The body is larger than the limit.</exception>
    internal static async Task<JsonElement> ReadBodyAsync(HttpContext http)
    {
        if (http.Request.ContentLength is > MaxBodyBytes)
        {
            throw new InvalidDataException($"the body is larger than {MaxBodyBytes} bytes");
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        // A body without a length is read only up to the limit.
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBodyBytes)
            {
                throw new InvalidDataException($"the body is larger than {MaxBodyBytes} bytes");
            }
        }
        if (buffer.Length == 0)
        {
            return default;
        }
        using var document = JsonDocument.Parse(buffer.ToArray());
        return document.RootElement.Clone();
    }

    private static async Task SeedAsync(HttpContext http, ServiceState state)
    {
        ServiceSeed? seed;
        try
        {
            seed = await JsonSerializer.DeserializeAsync<ServiceSeed>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (JsonException exception)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("bad seed: " + exception.Message, http.RequestAborted);
            return;
        }
        state.Reset(seed ?? new ServiceSeed());
        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static Task ShowAsync(HttpContext http, ServiceState state)
    {
        string text;
        lock (state.Gate)
        {
            text = JsonSerializer.Serialize(new
            {
                seed = state.Seed,
                reportedBans = state.ReportedBans.Select(b => new { clientId = b.ClientId, reason = b.Reason }),
                phoneCodes = state.PhoneCodes,
                clientDevices = state.ClientDevices,
                mailChecks = state.MailChecks.Select(c => new { clientId = c.ClientId, recievedId = c.RecievedId, first = c.First }),
            }, Json);
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(text, http.RequestAborted);
    }
}

/// <summary>One request to an operation of the service server, served under the state's lock.</summary>
internal sealed class ServiceCall
{
    private readonly JsonBody _body;

    public ServiceCall(HttpContext http, JsonElement body, ServiceState state)
    {
        Http = http;
        _body = new JsonBody(body);
        State = state;
    }

    public HttpContext Http { get; }

    public ServiceState State { get; }

    public ServiceSeed Seed => State.Seed;

    /// <summary>A text member of the body, its name matched in any case; null when absent or not a text.</summary>
    public string? Text(string name) => _body.Text(name);

    /// <summary>The text with "{LocalServices}" replaced by this host's base address, so a seed names the host it runs on.</summary>
    public string? Expand(string? text) => ServiceServer.Expand(text, Http);

    /// <summary>Whether the body has the member, its name matched in any case.</summary>
    public bool Has(string name) => Member(name) is not null;

    /// <summary>A number member of the body; 0 when absent or not a whole number.</summary>
    public long Number(string name) => _body.Number(name);

    /// <summary>Signs a reply text with the family's key word; lower case when the request's path is switched to that fault.</summary>
    public string Sign(string pairs, string family)
    {
        var sign = ServiceSigner.Sign(pairs, State.Key(family));
        var path = Http.Request.Path.Value ?? "";
        return Seed.LowerCaseSignPaths.Contains(path, StringComparer.Ordinal) ? sign.ToLowerInvariant() : sign;
    }

    /// <summary>Whether the request's "sign" member is the family's signature of <paramref name="pairs"/>.</summary>
    public bool SignedWith(string pairs, string family) => ServiceSigner.Matches(Text("sign"), pairs, State.Key(family));

    /// <summary>A member of the body, its name matched in any case; null when absent.</summary>
    public JsonElement? Member(string name) => _body.Member(name);
}
