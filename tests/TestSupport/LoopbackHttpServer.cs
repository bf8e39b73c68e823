using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 for tests: one handler answers every request.</summary>
/// <remarks>Binds port 0 and reports the bound port. Each connection serves one request and closes.</remarks>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<Request, Task<Response>> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;

    public LoopbackHttpServer(Func<Request, Task<Response>> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // On the pool, not in the caller's context: a test's main-thread context would make serving wait for stepped frames.
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public LoopbackHttpServer(Func<Request, Response> handler)
        : this(r => Task.FromResult(handler(r)))
    {
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Every request received, in arrival order.</summary>
    public List<Request> Requests { get; } = [];

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                lock (Requests)
                {
                    Requests.Add(request);
                }
                var response = await _handler(request);
                if (response.Drop)
                {
                    return;
                }
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {response.Status} {(response.Status < 400 ? "OK" : "Error")}\r\n");
                head.Append(response.Chunked
                    ? "Transfer-Encoding: chunked\r\n"
                    : $"Content-Length: {response.AnnouncedLength ?? response.Body.Length}\r\n");
                head.Append("Connection: close\r\n");
                foreach (var (name, value) in response.Headers)
                {
                    head.Append($"{name}: {value}\r\n");
                }
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                if (response.Chunked)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{response.Body.Length:x}\r\n"));
                    await stream.WriteAsync(response.Body);
                    await stream.WriteAsync("\r\n0\r\n\r\n"u8.ToArray());
                }
                else
                {
                    await stream.WriteAsync(response.Body);
                }
                if (response.HoldOpen is not null)
                {
                    await response.HoldOpen.WaitAsync(_stop.Token);
                }
            }
            catch (IOException)
            {
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
            }
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed before the request head ended");
            }
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return new Request(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <param name="AnnouncedLength">The Content-Length sent instead of the body's own length.</param>
    /// <param name="HoldOpen">Keeps the connection open after the body until this completes (or the server stops).</param>
    /// <param name="Chunked">Sends the body as one chunk of a chunked transfer, with no Content-Length.</param>
    public sealed record Response(int Status, byte[] Body, IReadOnlyDictionary<string, string> Headers, bool Drop = false,
        long? AnnouncedLength = null, Task? HoldOpen = null, bool Chunked = false)
    {
        public static Response Text(int status, string body) =>
            new(status, Encoding.UTF8.GetBytes(body), new Dictionary<string, string> { ["Content-Type"] = "text/plain; charset=utf-8" });

        /// <summary>Raw bytes with a content type.</summary>
        public static Response Bytes(int status, byte[] body) =>
            new(status, body, new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream" });

        /// <summary>Closes the connection without an answer.</summary>
        public static Response Dropped() => new(0, [], new Dictionary<string, string>(), Drop: true);
    }
}
