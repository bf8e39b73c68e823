using System.Net;
using LocalServices.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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

    /// <summary>Builds the host, maps every feature and starts listening on 127.0.0.1, on <see cref="LocalServicesOptions.Port"/> or a port the system picks.</summary>
    /// <exception cref="IOException">The state folder cannot be created, or the host cannot listen (the port is taken).</exception>
    /// <exception cref="InvalidDataException">The seed file in the state folder is not a seed document.</exception>
    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LocalServicesOptions();
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        if (options.StateFolder is not null)
        {
            Directory.CreateDirectory(options.StateFolder);
        }
        var faults = new FaultSwitches();
        var requests = new RequestLog();
        var context = new LocalServicesContext(options.StateFolder, faults, requests, options.TimeProvider, options.ContentRoot);

        // The empty builder reads no configuration files or environment: the host is the same on every machine.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "LocalServices" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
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
                    requests.Add(new RequestLog.Entry(http.Request.Method, http.Request.Path.Value ?? "/", http.Response.StatusCode));
                }
            });
            app.UseMiddleware<FaultMiddleware>(faults, options.TimeProvider);
            app.UseRouting();
            foreach (var feature in Features().Concat(options.ExtraFeatures))
            {
                feature.Map(app, context);
            }
            await app.StartAsync(cancellationToken);
        }
        catch
        {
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
