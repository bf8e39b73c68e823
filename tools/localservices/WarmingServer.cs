using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LocalServices;

/// <summary>The host's server, which runs one request of its own through the host's pipeline while it starts listening.</summary>
/// <remarks>
/// The first request through a pipeline compiles its whole path (the middleware, the router's tables, the update
/// service); done here beside the server's start, the client's first update check finds it ready. The request is an
/// update check with names that match no record; its answer goes nowhere, and it is marked so the request log and the
/// fault switches pass it by.
/// </remarks>
internal sealed class WarmingServer : IServer
{
    private static readonly byte[] s_form = Encoding.ASCII.GetBytes("platform=-&channel=-&version=-&userId=-");

    private readonly IServer _inner;

    public WarmingServer(IServer inner) => _inner = inner;

    public IFeatureCollection Features => _inner.Features;

    public async Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull
    {
        var warmUp = Task.Run(() => WarmUpAsync(application), cancellationToken);
        await _inner.StartAsync(application, cancellationToken);
        await warmUp;
    }

    public Task StopAsync(CancellationToken cancellationToken) => _inner.StopAsync(cancellationToken);

    public void Dispose() => _inner.Dispose();

    /// <summary>True for the server's own request, which is neither logged nor faulted.</summary>
    public static bool IsWarmUp(HttpContext http) => http.Features.Get<WarmUpRequest>() is not null;

    private static async Task WarmUpAsync<TContext>(IHttpApplication<TContext> application) where TContext : notnull
    {
        // The record the update service answers is read as a JSON tree.
        _ = JsonNode.Parse("""{"version":"1","dllHashs":{"a":{"name":"a","size":1}},"isInWhiteList":false}""")!.ToJsonString();
        var request = new HttpRequestFeature
        {
            Protocol = "HTTP/1.1",
            Scheme = "http",
            Method = HttpMethods.Post,
            Path = "/checkupdate",
            Body = new MemoryStream(s_form, writable: false),
        };
        request.Headers.ContentType = "application/x-www-form-urlencoded";
        request.Headers.ContentLength = s_form.Length;
        var features = new FeatureCollection();
        features.Set<IHttpRequestFeature>(request);
        features.Set<IHttpResponseFeature>(new HttpResponseFeature());
        features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(Stream.Null));
        features.Set(new WarmUpRequest());
        var context = application.CreateContext(features);
        Exception? failure = null;
        try
        {
            await application.ProcessRequestAsync(context);
        }
        catch (Exception exception)
        {
            failure = exception;
            throw;
        }
        finally
        {
            application.DisposeContext(context, failure);
        }
    }

    /// <summary>Marks the server's own request.</summary>
    private sealed class WarmUpRequest;
}
