using Engine.Logging;
using LocalServices;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Player;

/// <summary>The services of a player run: the in-process local services, an address given with --services, or none.</summary>
/// <remarks>Started before the engine and stopped after it, on no engine thread, so the host never waits for a frame.</remarks>
internal sealed class PlayerServices : IAsyncDisposable
{
    /// <summary>The package placeholder that stands for the services' base address ("{LocalServices}/checkupdate").</summary>
    public const string Placeholder = "LocalServices";

    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(10);
    private readonly LocalServicesHost? _host;

    private PlayerServices(string? baseUrl, LocalServicesHost? host)
    {
        BaseUrl = baseUrl;
        _host = host;
    }

    /// <summary>The services' base address without a trailing slash, or null with --services none.</summary>
    public string? BaseUrl { get; }

    /// <summary>The package placeholders that hand the address to the first scene and the built-in bundle list.</summary>
    public IReadOnlyDictionary<string, string> Placeholders =>
        BaseUrl is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [Placeholder] = BaseUrl };

    /// <exception cref="PlayerStartException">The in-process services did not start or do not answer.</exception>
    public static async Task<PlayerServices> StartAsync(PlayerOptions options, CancellationToken cancellationToken = default)
    {
        switch (options.Services)
        {
            case ServicesMode.None:
                Log.Info("Local services: none (--services none)");
                return new PlayerServices(null, null);
            case ServicesMode.External:
                Log.Info("Services at " + options.ServicesUrl + " (--services)");
                return new PlayerServices(options.ServicesUrl, null);
        }
        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(new LocalServicesOptions { LogSink = ToEngineLog, ContentRoot = Path.Combine(AppContext.BaseDirectory, "RemoteContent") }, cancellationToken);
        }
        catch (IOException exception)
        {
            throw new PlayerStartException("The local services could not start: " + exception.Message, exception);
        }
        try
        {
            await CheckHealthAsync(host.BaseUrl, cancellationToken);
        }
        catch
        {
            await host.StopAsync(cancellationToken);
            throw;
        }
        Log.Info("Local services listening on " + host.BaseUrl);
        return new PlayerServices(host.BaseUrl, host);
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.StopAsync();
            Log.Info("Local services stopped");
        }
    }

    private static async Task CheckHealthAsync(string baseUrl, CancellationToken cancellationToken)
    {
        using var client = new HttpClient { Timeout = HealthTimeout };
        string answer;
        try
        {
            answer = await client.GetStringAsync(baseUrl + "/health", cancellationToken);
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
