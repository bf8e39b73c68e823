using System.Net;
using System.Net.Sockets;
using LocalServices.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalServices;

/// <summary>The local services: one Kestrel host on a free loopback port, with the features it lists and the fault switches.</summary>
/// <remarks>
/// Start it outside the engine's synchronisation context (its continuations must not wait for a frame). Each host has
/// its own port, switches and state, so several may run in one process and in parallel processes.
/// </remarks>
public sealed class LocalServicesHost : IAsyncDisposable
{
    /// <summary>Connections a listening socket queues before the host takes them (Kestrel's own default).</summary>
    private const int ListenBacklog = 512;

    private readonly WebApplication _app;
    private bool _stopped;

    private LocalServicesHost(WebApplication app, Uri baseAddress, FaultSwitches faults, RequestLog requests)
    {
        _app = app;
        BaseAddress = baseAddress;
        Faults = faults;
        Requests = requests;
    }

    /// <summary>The bound address, "http://127.0.0.1:port" without a trailing slash.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The fault switches; also set through POST /admin/faults.</summary>
    public FaultSwitches Faults { get; }

    /// <summary>Every request's method, path and status, in the order answered; also read through GET /admin/requests.</summary>
    public RequestLog Requests { get; }

    /// <summary>The bound address as text without a trailing slash, ready to prefix a path.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>A socket bound to 127.0.0.1 on <paramref name="port"/> (0: a port the system picks) and listening, for <see cref="LocalServicesOptions.ListenSocket"/>.</summary>
    /// <remarks>Takes microseconds where a host's start takes many milliseconds, so a caller can hand out the address and start the host beside its other work.</remarks>
    /// <exception cref="IOException">The port is taken or cannot be bound.</exception>
    public static Socket Listen(int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(ListenBacklog);
            return socket;
        }
        catch (SocketException exception)
        {
            socket.Dispose();
            throw new IOException($"Failed to bind to address http://{IPAddress.Loopback}:{port}: {exception.Message}", exception);
        }
    }

    /// <summary>Builds the host, maps every feature and starts listening on 127.0.0.1: on <see cref="LocalServicesOptions.ListenSocket"/>, or on <see cref="LocalServicesOptions.Port"/> or a port the system picks.</summary>
    /// <exception cref="IOException">The state folder cannot be created, or the host cannot listen (the port is taken).</exception>
    /// <exception cref="InvalidDataException">The seed file in the state folder is not a seed document.</exception>
    /// <exception cref="ArgumentException">Both a listen socket and a port are given, or the socket is not bound to a loopback address.</exception>
    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LocalServicesOptions();
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        var listenSocket = options.ListenSocket;
        try
        {
            return await StartAsync(options, listenSocket, cancellationToken);
        }
        catch
        {
            // The host owns the socket from here: one that did not start leaves no port held and no connection waiting.
            listenSocket?.Dispose();
            throw;
        }
    }

    private static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, Socket? listenSocket, CancellationToken cancellationToken)
    {
        var endPoint = new IPEndPoint(IPAddress.Loopback, options.Port);
        if (listenSocket is not null)
        {
            if (options.Port != 0)
            {
                throw new ArgumentException("Give either a listen socket or a port, not both.", nameof(options));
            }
            if (listenSocket.LocalEndPoint is not IPEndPoint { Address: var bound } socketEndPoint || !IPAddress.IsLoopback(bound))
            {
                throw new ArgumentException("The listen socket is not bound to a loopback address; make it with LocalServicesHost.Listen.", nameof(options));
            }
            endPoint = socketEndPoint;
        }
        if (options.StateFolder is not null)
        {
            Directory.CreateDirectory(options.StateFolder);
        }
        var faults = new FaultSwitches();
        var requests = new RequestLog();
        var context = new LocalServicesContext(options.StateFolder, faults, requests, options.TimeProvider, options.ContentRoot);
        // Reading the seed file (the JSON reader's first use) is the slowest part of mapping: it runs beside the build.
        var seeds = Task.Run(() => HostSeeds.Read(context), cancellationToken);

        // The empty builder reads no configuration files or environment: the host is the same on every machine.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "LocalServices" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(endPoint));
        UseWarmingServer(builder.Services);
        if (listenSocket is not null)
        {
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listenSocket);
        }
        builder.Services.AddRouting(routing => routing.SetParameterPolicy<OperationConstraint>(OperationConstraint.Name));
        builder.Services.AddSingleton(context);
        AddState(builder.Services);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (options.LogSink is not null)
        {
            builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink, faults));
        }

        var app = builder.Build();
        Task<RequestDelegate>? rest = null;
        try
        {
            // Outside the fault switches, so a faulted answer is logged with the status it really had.
            app.Use(async (http, next) =>
            {
                try
                {
                    await next(http);
                }
                finally
                {
                    if (!WarmingServer.IsWarmUp(http))
                    {
                        requests.Add(new RequestLog.Entry(http.Request.Method, http.Request.Path.Value ?? "/", http.Response.StatusCode));
                    }
                }
            });
            // Made here rather than by the middleware factory, which finds its constructor and invoker by reflection.
            app.Use(next => new FaultMiddleware(next, faults, options.TimeProvider).InvokeAsync);
            // The routes a client's start needs are served as soon as the server listens; every other route waits
            // for the whole table, mapped and built on a pool thread meanwhile, and is answered from it.
            rest = Task.Run(async () =>
            {
                context.Seeds = await seeds;
                return BuildRoutes(app.Services, context, options.ExtraFeatures);
            }, cancellationToken);
            app.UseRouting();
            foreach (var feature in StartFeatures())
            {
                feature.Map(app, context);
            }
            var waiting = rest;
            app.Map("/{**path}", http => ServeFromAllRoutesAsync(http, waiting)).WithOrder(int.MaxValue).WithDisplayName("every other route");
            await app.StartAsync(cancellationToken);
            await rest;
        }
        catch
        {
            if (rest is not null)
            {
                await ((Task)rest).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return new LocalServicesHost(app, new Uri(address), faults, requests);
    }

    /// <summary>Stops listening and lets requests in flight end; idempotent.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Every route of the host, in a router of its own: its features, then <paramref name="extraFeatures"/>.</summary>
    private static RequestDelegate BuildRoutes(IServiceProvider services, LocalServicesContext context, IReadOnlyList<ILocalServiceFeature> extraFeatures)
    {
        var routes = new ApplicationBuilder(services);
        routes.UseRouting();
        routes.UseEndpoints(endpoints =>
        {
            foreach (var feature in Features().Concat(extraFeatures))
            {
                feature.Map(endpoints, context);
            }
        });
        return routes.Build();
    }

    /// <summary>A request no start route takes, routed again through every route once they are built.</summary>
    private static async Task ServeFromAllRoutesAsync(HttpContext http, Task<RequestDelegate> routes)
    {
        RequestDelegate all;
        try
        {
            all = await routes;
        }
        catch (Exception)
        {
            // The host did not start (its start throws why): the request ends as one on a closed socket would.
            http.Abort();
            return;
        }
        http.SetEndpoint(null);
        http.Request.RouteValues.Clear();
        await all(http);
    }

    /// <summary>
    /// The features whose routes a client's start uses (the health check, the update check, the content), served
    /// before the others are mapped. Each route is a literal or under a literal first segment, so no route of the
    /// whole table would take one of their requests instead; any other request waits for the whole table.
    /// </summary>
    private static ILocalServiceFeature[] StartFeatures() => [new HealthFeature(), new UpdateServiceFeature()];

    /// <summary>The host's features; a new feature is added here.</summary>
    private static ILocalServiceFeature[] Features() =>
    [
        new HealthFeature(),
        new RequestLogFeature(),
        new FaultAdminFeature(),
        new UpdateServiceFeature(),
        new BoardFeature(),
        new ObjectStoreFeature(),
        // The service server: its front (seed, admin, unknown operations), then its operations.
        new ServiceServer(),
        new ServerListFeature(),
        new ServerFactsFeature(),
        new AccountFeature(),
        new MailFeature(),
        new CloudSaveFeature(),
        new RankFeature(),
        new StatisticsFeature(),
        new ActivityFeature(),
        new PlayStateFeature(),
        // The friend server: its front, then its operations.
        new FriendServer(),
        new FriendsFeature(),
        new WorksFeature(),
    ];

    /// <summary>Wraps the server the host registered in a <see cref="WarmingServer"/>.</summary>
    private static void UseWarmingServer(IServiceCollection services)
    {
        var server = services.Last(service => service.ServiceType == typeof(IServer));
        services.Remove(server);
        services.AddSingleton<IServer>(provider => new WarmingServer((IServer)(server.ImplementationInstance
            ?? server.ImplementationFactory?.Invoke(provider)
            ?? ActivatorUtilities.CreateInstance(provider, server.ImplementationType!))));
    }

    /// <summary>The features' state, one of each per host.</summary>
    private static void AddState(IServiceCollection services)
    {
        services.AddSingleton<ServiceState>();
        services.AddSingleton<FriendServerState>();
        services.AddSingleton<ObjectStore>();
        services.AddSingleton<BoardState>();
        services.AddSingleton<UpdateSwitches>();
    }
}
