using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Loop;

namespace Engine.Net;

/// <summary>One HTTP request (GET, POST, PUT) or package-file read, sent over the engine's shared HTTP client.</summary>
/// <remarks>
/// Create, set headers and <see cref="Timeout"/>, then await <see cref="SendAsync"/> once. Awaited from the main
/// thread it resumes there; <see cref="ProgressChanged"/> is raised on the main thread. A request to "file://" or to a
/// rooted path reads the file. Dispose where it was created.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpContent? _content;
    private bool _sent;
    private bool _disposed;

    private WebRequest(string url, string method, HttpContent? content)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _content = content;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A POST of a form, sent as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", new FormUrlEncodedContent(form));
    }

    /// <summary>A POST of a raw text body with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST", content);
    }

    /// <summary>A PUT of raw bytes.</summary>
    public static WebRequest Put(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(body);
        if (contentType is not null)
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return new WebRequest(url, "PUT", content);
    }

    /// <summary>The address; a request hook may change it before sending.</summary>
    public string Url { get; set; }

    public string Method { get; }

    /// <summary>Time allowed for sending and receiving the whole body; zero or less means none.</summary>
    public TimeSpan Timeout { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>A short description of what went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The received body; null until an answer arrived.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The received body as UTF-8 text; null without a body.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Fraction of the body received, 0 to 1.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Raised on the main thread as the body arrives, with <see cref="DownloadProgress"/>.</summary>
    public event Action<float>? ProgressChanged;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers[name] = value ?? "";
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sends the request and receives the answer.</summary>
    /// <returns>The result kind; failures are reported here, never thrown.</returns>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public async Task<WebRequestResult> SendAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent once; create a new one to send again.");
        }
        _sent = true;
        var context = EngineRuntime.Current?.MainThread;
        if (IsFile(Url, out var path))
        {
            await ReadFileAsync(path, cancellationToken);
            return Result;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (Timeout > TimeSpan.Zero)
        {
            timeout.CancelAfter(Timeout);
        }
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = _content };
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            foreach (var header in response.Headers.Concat(response.Content.Headers))
            {
                _responseHeaders[header.Key] = string.Join(", ", header.Value);
            }
            var total = response.Content.Headers.ContentLength ?? -1;
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var body = total > 0 ? new MemoryStream((int)Math.Min(total, int.MaxValue)) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, read);
                DownloadedBytes = body.Length;
                ReportProgress(context, total > 0 ? (float)Math.Min(1.0, body.Length / (double)total) : 0f);
            }
            Data = body.ToArray();
            DownloadProgress = 1f;
            ReportProgress(context, 1f);
            if (response.IsSuccessStatusCode)
            {
                Result = WebRequestResult.Success;
            }
            else
            {
                Result = WebRequestResult.ProtocolError;
                Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Request timeout";
        }
        catch (HttpRequestException exception)
        {
            Result = WebRequestResult.ConnectionError;
            Error = exception.Message;
        }
        catch (IOException exception)
        {
            Result = WebRequestResult.ConnectionError;
            Error = exception.Message;
        }
        catch (Exception exception) when (exception is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Cannot send the request: " + exception.Message;
        }
        finally
        {
            _content?.Dispose();
            _content = null;
        }
        if (context is not null && !context.IsMainThread && EngineRuntime.Current is not null)
        {
            await Tasks.EngineTasks.SwitchToMainThread();
        }
        return Result;
    }

    private async Task ReadFileAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            Data = await File.ReadAllBytesAsync(path, cancellationToken);
            ResponseCode = 200;
            DownloadedBytes = Data.Length;
            DownloadProgress = 1f;
            Result = WebRequestResult.Success;
            ProgressChanged?.Invoke(1f);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Cannot read " + path + ": " + exception.Message;
        }
    }

    private void ReportProgress(Tasks.MainThreadContext? context, float value)
    {
        DownloadProgress = value;
        if (ProgressChanged is null)
        {
            return;
        }
        if (context is null || context.IsMainThread)
        {
            ProgressChanged?.Invoke(value);
        }
        else
        {
            context.Post(static s =>
            {
                var (request, v) = ((WebRequest, float))s!;
                request.ProgressChanged?.Invoke(v);
            }, (this, value));
        }
    }

    private static bool IsFile(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.UnescapeDataString(url["file://".Length..]);
            return true;
        }
        path = url;
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _content?.Dispose();
        _content = null;
    }

    public override string ToString() => $"{Method} {Url}";
}
