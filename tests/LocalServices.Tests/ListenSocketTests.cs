using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Tests;

/// <summary>A host started on a socket bound before it: the address is known at once, and early connections wait for the host.</summary>
public sealed class ListenSocketTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ListenSocket_ConnectionMadeBeforeTheHostStarts_IsAnsweredOnceItHas()
    {
        var socket = LocalServicesHost.Listen();
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var early = new TcpClient();
        await early.ConnectAsync(IPAddress.Loopback, port).WaitAsync(Limit);
        var stream = early.GetStream();
        await stream.WriteAsync("GET /health HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray()).AsTask().WaitAsync(Limit);

        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { ListenSocket = socket }).WaitAsync(Limit);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var answer = await reader.ReadToEndAsync().WaitAsync(Limit);

        Assert.Equal($"http://127.0.0.1:{port}", host.BaseUrl);
        Assert.StartsWith("HTTP/1.1 200", answer);
        Assert.EndsWith("\r\n\r\nok", answer);
    }

    [Fact]
    public async Task ListenSocket_HostFailsToStart_SocketIsClosedAndConnectionsAreRefused()
    {
        var socket = LocalServicesHost.Listen();
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;

        await Assert.ThrowsAsync<InvalidOperationException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions { ListenSocket = socket, ExtraFeatures = [new FailingFeature()] }).WaitAsync(Limit));

        using var late = new TcpClient();
        var refused = await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, port).WaitAsync(Limit));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public async Task ListenSocket_WhileTheOtherRoutesAreStillMapped_StartRoutesAnswerAndOtherRequestsWaitForTheWholeTable()
    {
        var socket = LocalServicesHost.Listen();
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        using var gate = new GatedFeature();
        var starting = LocalServicesHost.StartAsync(new LocalServicesOptions { ListenSocket = socket, ExtraFeatures = [gate] });
        using var client = new HttpClient { Timeout = Limit };
        try
        {
            await gate.Mapping.Task.WaitAsync(Limit);
            var health = await client.GetStringAsync(baseUrl + "/health").WaitAsync(Limit);
            var gated = client.GetStringAsync(baseUrl + "/gated");
            // A start route's path with another method, and a path only the service server's front takes (by POST): both 405, as the whole table answers them.
            var otherMethod = client.GetAsync(baseUrl + "/checkupdate");
            var none = client.GetAsync(baseUrl + "/no-such-route");
            var startedBeforeGateOpened = starting.IsCompleted;
            gate.Open();

            Assert.Equal("ok", health);
            Assert.False(startedBeforeGateOpened);
            Assert.Equal("gated", await gated.WaitAsync(Limit));
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await otherMethod.WaitAsync(Limit)).StatusCode);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await none.WaitAsync(Limit)).StatusCode);
            var host = await starting.WaitAsync(Limit);
            Assert.Equal(
                ["GET /checkupdate 405", "GET /gated 200", "GET /health 200", "GET /no-such-route 405"],
                host.Requests.Snapshot().Select(e => $"{e.Method} {e.Path} {e.Status}").Order(StringComparer.Ordinal));
        }
        finally
        {
            gate.Open();
            await (await starting.WaitAsync(Limit)).DisposeAsync();
        }
    }

    [Fact]
    public void Listen_PortTaken_IsAnIOExceptionNamingTheAddress()
    {
        using var taken = LocalServicesHost.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        var error = Assert.Throws<IOException>(() => LocalServicesHost.Listen(port));

        Assert.Contains($"http://127.0.0.1:{port}", error.Message);
    }

    /// <summary>Maps "/gated" once opened; until then the host's other routes are not built.</summary>
    private sealed class GatedFeature : ILocalServiceFeature, IDisposable
    {
        private readonly ManualResetEventSlim _open = new();

        public TaskCompletionSource Mapping { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Open() => _open.Set();

        public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
        {
            Mapping.TrySetResult();
            _open.Wait(Limit);
            endpoints.MapGet("/gated", () => "gated");
        }

        public void Dispose() => _open.Dispose();
    }

    private sealed class FailingFeature : ILocalServiceFeature
    {
        public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context) => throw new InvalidOperationException("this feature cannot map");
    }
}
