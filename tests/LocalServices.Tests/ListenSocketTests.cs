using System.Net;
using System.Net.Sockets;
using System.Text;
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
    public void Listen_PortTaken_IsAnIOExceptionNamingTheAddress()
    {
        using var taken = LocalServicesHost.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        var error = Assert.Throws<IOException>(() => LocalServicesHost.Listen(port));

        Assert.Contains($"http://127.0.0.1:{port}", error.Message);
    }

    private sealed class FailingFeature : ILocalServiceFeature
    {
        public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context) => throw new InvalidOperationException("this feature cannot map");
    }
}
