using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using LocalServices;
using Xunit;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace TestSupport;

/// <summary>
/// One local-services host on a free loopback port for a test class or collection
/// (<c>IClassFixture&lt;LocalServicesFixture&gt;</c>); its warnings and errors go to the engine log, so a
/// <see cref="TestEngine"/> test fails on them unless it expects them.
/// </summary>
public sealed class LocalServicesFixture : IAsyncLifetime
{
    private LocalServicesHost? _host;

    public LocalServicesHost Host => _host ?? throw new InvalidOperationException("The local services are not started yet.");

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl => Host.BaseUrl;

    public FaultSwitches Faults => Host.Faults;

    /// <summary>The address of <paramref name="path"/> ("/health") on this host.</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>The folder served under "/content/" and read by the update service: an empty one of this fixture's own unless set (a test serving the build step's content sets it to that folder).</summary>
    public string ContentRoot { get; init; } = Path.Combine(Path.GetTempPath(), "local-services-content", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ContentRoot);
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { LogSink = ToEngineLog, ContentRoot = ContentRoot });
    }

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.StopAsync();
        }
    }

    /// <summary>
    /// Replaces the services' state with the development seed file (tools/localservices/Seeds/service-server.json),
    /// its "friendServer" part going to the friend server.
    /// </summary>
    /// <remarks>The player's own services start from the same file; a fresh state per test keeps the tests apart.</remarks>
    public void SeedDevelopmentState()
    {
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "tools", "localservices", "Seeds", "service-server.json")))!;
        // The caller is usually a test engine's main thread, which these sends block: the HTTP stack must not post
        // its work to the engine's context, which only a frame step drains.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            using var admin = new HttpClient();
            Post(admin, "/admin/service/state", seed);
            Post(admin, "/admin/friend/state", seed["friendServer"]!.DeepClone());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Routes a host log line into the engine log at its level.</summary>
    public static void ToEngineLog(MsLogLevel level, string message) =>
        Log.Write(level >= MsLogLevel.Error ? LogLevel.Error : LogLevel.Warning, message);

    private void Post(HttpClient admin, string path, JsonNode body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(path)) { Content = JsonContent.Create(body) };
        using var response = admin.Send(request);
        response.EnsureSuccessStatusCode();
    }
}
