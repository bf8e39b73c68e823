using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>The friend server's front: seeds the state, serves the state admin, and serves the operations other features map through <see cref="MapOperation"/> under "/friend", each path matched exactly.</summary>
/// <remarks>
/// POST /admin/friend/state with {"keys": {...}, "users": [...]} replaces the state with one under those key words
/// holding those users; GET /admin/friend/state shows the operation paths received and the users. A host starts from
/// the "friendServer" member of the service server's seed file when it has one.
/// </remarks>
internal sealed class FriendServer : ILocalServiceFeature
{
    public const string Prefix = "/friend";

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<FriendServerState>();
        if (context.Seeds.Friend is { } seed)
        {
            state.Reset(seed.Keys ?? [], seed.Users);
        }
        endpoints.MapPost("/admin/friend/state", (HttpContext http) => SeedAsync(http, state));
        endpoints.MapGet("/admin/friend/state", (HttpContext http) => ShowAsync(http, state));
        // Below every operation: a POST under the prefix that names none (never passed on to the service server).
        endpoints.MapPost(Prefix + "/{**path}", http =>
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>Maps the operation at <paramref name="path"/> ("/register"), right under the prefix.</summary>
    internal static void MapOperation(IEndpointRouteBuilder endpoints, string path, Func<FriendCall, object> operation)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<FriendServerState>();
        var time = endpoints.ServiceProvider.GetRequiredService<LocalServicesContext>().TimeProvider;
        endpoints.MapPost($"{Prefix}/{{operation:{OperationConstraint.Name}({path.TrimStart('/')})}}", (HttpContext http) => ServeAsync(http, state, time, path, operation));
    }

    private static async Task ServeAsync(HttpContext http, FriendServerState state, TimeProvider time, string path, Func<FriendCall, object> operation)
    {
        JsonElement body;
        try
        {
            body = await ServiceServer.ReadBodyAsync(http);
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
            state.Received.Add(path);
            reply = operation(new FriendCall(body, state, time.GetUtcNow().ToUnixTimeSeconds()));
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(JsonSerializer.Serialize(reply, reply.GetType(), ServiceServer.Json), http.RequestAborted);
    }

    private static async Task SeedAsync(HttpContext http, FriendServerState state)
    {
        FriendSeed? seed;
        try
        {
            seed = await JsonSerializer.DeserializeAsync<FriendSeed>(http.Request.Body, ServiceServer.Json, http.RequestAborted);
        }
        catch (JsonException exception)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("bad seed: " + exception.Message, http.RequestAborted);
            return;
        }
        state.Reset(seed?.Keys ?? [], seed?.Users);
        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static Task ShowAsync(HttpContext http, FriendServerState state)
    {
        string text;
        lock (state.Gate)
        {
            text = JsonSerializer.Serialize(new
            {
                received = state.Received,
                users = state.Users.Values.Select(u => new { serverId = u.ServerId, clientId = u.ClientId, name = u.Name, data = u.Data, friends = state.FriendsOf(u.ServerId) }),
                pending = state.Pending.Select(p => new { from = p.From, to = p.To }),
            }, ServiceServer.Json);
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(text, http.RequestAborted);
    }

    /// <exception cref="InvalidDataException">The seed file's "friendServer" member is not a friend seed; the host does not start.</exception>
    internal static FriendSeed? ReadSeed(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), SeedJson.Default.SeedFile)?.FriendServer;
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The friend server's seed in '{file}' is not a friend seed: {exception.Message}", exception);
        }
    }

    internal sealed class FriendSeed
    {
        public Dictionary<string, string>? Keys { get; set; }

        public List<FriendUserSeed>? Users { get; set; }
    }

    internal sealed class SeedFile
    {
        public FriendSeed? FriendServer { get; set; }
    }
}

/// <summary>One request to the friend server, served under the state's lock.</summary>
internal sealed class FriendCall
{
    private readonly JsonBody _body;

    public FriendCall(JsonElement body, FriendServerState state, long now)
    {
        _body = new JsonBody(body);
        State = state;
        Now = now;
    }

    public FriendServerState State { get; }

    /// <summary>The host's wall clock, seconds since 1970-01-01 UTC.</summary>
    public long Now { get; }

    public string? Text(string name) => _body.Text(name);

    public long Number(string name) => _body.Number(name);

    public bool Flag(string name) => _body.Flag(name);

    public bool SignedWith(string family, params (string Name, object? Value)[] pairs) =>
        ServiceSigner.Matches(Text("sign"), ServiceSigner.Pairs(pairs), State.Key(family));

    public string Sign(string family, params (string Name, object? Value)[] pairs) => ServiceSigner.Sign(ServiceSigner.Pairs(pairs), State.Key(family));

    /// <summary>The user of a text member, unless unknown or deleted.</summary>
    public FriendUser? User(string member) =>
        Text(member) is { } id && State.Users.TryGetValue(id, out var user) && user.Name != FriendServerState.DeletedName ? user : null;

    private JsonElement? Member(string name) => _body.Member(name);
}
