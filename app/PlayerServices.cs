using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using LocalServices;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Player;

/// <summary>The services of a player run: the in-process local services, an address given with --services, or none.</summary>
/// <remarks>
/// The in-process services' port is bound first, so their address reaches the package texts at once; the host then
/// starts on a pool thread while the player opens its data folder and runs the engine, never on an engine thread. A
/// request the engine sends before the host has started waits in the bound socket's queue. The host is stopped after
/// the engine.
/// </remarks>
internal sealed class PlayerServices : IAsyncDisposable
{
    /// <summary>The package placeholder that stands for the services' base address ("{LocalServices}/checkupdate").</summary>
    public const string Placeholder = "LocalServices";

    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(10);
    private readonly Task<LocalServicesHost?> _host;
    private readonly string _announcement;
    private bool _disposed;
    private volatile PlayerStartException? _failure;

    private PlayerServices(string? baseUrl, string announcement, Func<PlayerServices, Task<LocalServicesHost?>>? startHost = null)
    {
        BaseUrl = baseUrl;
        _announcement = announcement;
        _host = startHost is null ? Task.FromResult<LocalServicesHost?>(null) : Task.Run(() => startHost(this));
    }

    /// <summary>The services' base address without a trailing slash, or null with --services none.</summary>
    public string? BaseUrl { get; }

    /// <summary>The package placeholders that hand the address to the first scene and the built-in bundle list.</summary>
    public IReadOnlyDictionary<string, string> Placeholders =>
        BaseUrl is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [Placeholder] = BaseUrl };

    /// <summary>True once the in-process services failed to start or to answer; the run then stops and <see cref="ThrowIfFailedAsync"/> says why.</summary>
    /// <remarks>Read from any thread.</remarks>
    public bool Failed => _failure is not null;

    /// <summary>Binds the in-process services' port and starts them beside the caller; or takes the address given with --services, or none.</summary>
    /// <remarks>Logs nothing, so it can run before the log has its sinks; <see cref="Announce"/> says what was started.</remarks>
    /// <exception cref="PlayerStartException">The in-process services' port cannot be bound.</exception>
    public static PlayerServices Start(PlayerOptions options)
    {
        switch (options.Services)
        {
            case ServicesMode.None:
                return new PlayerServices(null, "Local services: none (--services none)");
            case ServicesMode.External:
                return new PlayerServices(options.ServicesUrl, "Services at " + options.ServicesUrl + " (--services)");
        }
        Socket socket;
        try
        {
            socket = LocalServicesHost.Listen();
        }
        catch (IOException exception)
        {
            throw new PlayerStartException("The local services could not start: " + exception.Message, exception);
        }
        var baseUrl = $"http://{IPAddress.Loopback}:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        return new PlayerServices(baseUrl, "Local services listening on " + baseUrl, services => services.StartHostAsync(socket, baseUrl));
    }

    /// <summary>Logs the services' address (or that there are none); called once the log has its sinks, before the engine starts.</summary>
    public void Announce() => Log.Info(_announcement);

    /// <summary>Waits until the in-process services have started and answered, or have failed.</summary>
    /// <exception cref="PlayerStartException">They did not start or do not answer.</exception>
    public async Task ThrowIfFailedAsync()
    {
        await _host;
        if (_failure is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>Waits for the host's start to end, then stops it; idempotent.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (await _host is { } host)
        {
            await host.StopAsync();
            Log.Info("Local services stopped");
        }
    }

    /// <summary>The host on the bound socket, once it answers its health check; null after a failure, which it records.</summary>
    private async Task<LocalServicesHost?> StartHostAsync(Socket socket, string baseUrl)
    {
        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(new LocalServicesOptions { LogSink = ToEngineLog, ContentRoot = Path.Combine(AppContext.BaseDirectory, "RemoteContent"), ListenSocket = socket });
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _failure = new PlayerStartException("The local services could not start: " + exception.Message, exception);
            return null;
        }
        try
        {
            await CheckHealthAsync(baseUrl);
            return host;
        }
        catch (PlayerStartException exception)
        {
            _failure = exception;
        }
        // Closes the socket too, so a request already waiting for the host fails at once.
        await host.StopAsync();
        return null;
    }

    private static async Task CheckHealthAsync(string baseUrl)
    {
        using var client = new HttpClient { Timeout = HealthTimeout };
        string answer;
        try
        {
            answer = await client.GetStringAsync(baseUrl + "/health");
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            throw new PlayerStartException($"The local services at {baseUrl} do not answer: {exception.Message}", exception);
        }
        if (answer != "ok")
        {
            throw new PlayerStartException($"The local services at {baseUrl} answer their health check with '{answer}'.");
        }
    }

    private static void ToEngineLog(MsLogLevel level, string message) =>
        Log.Write(level >= MsLogLevel.Error ? LogLevel.Error : LogLevel.Warning, message);
}
