using TestSupport;

namespace Backend.Tests;

/// <summary>Passes requests on to the service server and its answers back without their "Date" header.</summary>
/// <remarks>The server's own web host always writes "Date"; this relay is how a test meets a server that sends none.</remarks>
internal sealed class DatelessRelay : IDisposable
{
    private static readonly HttpClient s_client = new();
    private readonly LoopbackHttpServer _server;

    public DatelessRelay(string target)
    {
        _server = new LoopbackHttpServer(async request =>
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), target + request.Path) { Content = new ByteArrayContent(request.Body) };
            foreach (var (name, value) in request.Headers)
            {
                if (name.Equals("TKAU", StringComparison.OrdinalIgnoreCase))
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
                else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await s_client.SendAsync(message);
            var body = await response.Content.ReadAsByteArrayAsync();
            var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
            return new LoopbackHttpServer.Response((int)response.StatusCode, body, headers);
        });
    }

    public string BaseUrl => _server.BaseUrl;

    public void Dispose() => _server.Dispose();
}
