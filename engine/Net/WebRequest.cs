using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Loop;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>One HTTP request (GET, POST, PUT, ...) or package-file read, sent over the engine's shared HTTP client.</summary>
/// <remarks>
/// <para>
/// Create, set headers, <see cref="Timeout"/>, <see cref="IdleTimeout"/> and <see cref="MaxResponseBytes"/>, then await
/// <see cref="SendAsync"/> (body kept in memory) or <see cref="DownloadToFileAsync"/> (body streamed to a file) once.
/// The awaiting code's context decides where it resumes: awaited on the main thread it resumes there through the main
/// thread's synchronization context; awaited on a pool thread it resumes on a pool thread and needs no stepped loop.
/// <see cref="ProgressChanged"/> is always raised on the main thread. A request to "file://" or to a rooted path reads
/// the file. Dispose where it was created.
/// </para>
/// <para>
/// Name clash: <c>System.Net.WebRequest</c> has the same simple name. Implicit usings bring <c>System.Net.Http</c>, not
/// <c>System.Net</c>, so the clash shows where a file (or a global using) adds <c>using System.Net;</c> next to
/// <c>using Engine.Net;</c>, as socket code often does: the name is then ambiguous (CS0104). Add
/// <c>using WebRequest = Engine.Net.WebRequest;</c> to that file, or write the full name.
/// </para>
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The whole-exchange time-out a request starts with while no engine runs; see <see cref="EngineOptions.DefaultRequestTimeout"/>.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // The most one read takes; a body announced shorter gets a buffer of its own size.
    private const int ChunkSize = 81920;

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
    private TimeSpan _timeout;
    private TimeSpan _idleTimeout;
    private long _maxResponseBytes = Array.MaxLength;
    private long _announcedLength = -1;
    private bool _sent;
    private CancellationTokenSource? _idleTimer;
    private bool _disposed;

    private WebRequest(string url, string method, HttpContent? content)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _content = content;
        _timeout = CheckTimeout(EngineRuntime.Current?.Options.DefaultRequestTimeout ?? DefaultTimeout);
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
        return Create(url, "POST", Encoding.UTF8.GetBytes(body), contentType);
    }

    /// <summary>A PUT of raw bytes.</summary>
    public static WebRequest Put(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Create(url, "PUT", body, contentType);
    }

    /// <summary>A request of any method, with an optional raw body.</summary>
    /// <remarks>
    /// Without a body nothing is uploaded; a content header (<paramref name="contentType"/>, or "Content-Type" set with
    /// <see cref="SetRequestHeader"/>) is still sent, with an empty body.
    /// </remarks>
    public static WebRequest Create(string url, string method, byte[]? body = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        var request = new WebRequest(url, method, body is null ? null : new ByteArrayContent(body));
        if (contentType is not null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }
        return request;
    }

    /// <summary>The address; a request hook may change it before sending.</summary>
    public string Url { get; set; }

    public string Method { get; }

    /// <summary>Time allowed for the whole exchange: sending, the answer's head and its whole body.</summary>
    /// <remarks>
    /// Starts as <see cref="EngineOptions.DefaultRequestTimeout"/> of the running engine (<see cref="DefaultTimeout"/>
    /// without one). Zero, a negative value or <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> means none.
    /// Running out ends the request as <see cref="WebRequestResult.ConnectionError"/> with the error "Request timeout".
    /// Measured on the running engine's <see cref="EngineOptions.WallClock"/> (the system clock without one).
    /// </remarks>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = CheckTimeout(value);
    }

    /// <summary>Longest wait for the next bytes: for the answer's head after sending starts, then between chunks of the body.</summary>
    /// <remarks>
    /// Zero or less means none (the default). An upload counts as waiting for the head. Running out ends the request
    /// as <see cref="WebRequestResult.ConnectionError"/> with the error "Request timeout". Measured like <see cref="Timeout"/>.
    /// </remarks>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set => _idleTimeout = CheckTimeout(value);
    }

    /// <summary>Longest body <see cref="SendAsync"/> keeps in memory; by default the most an array can hold.</summary>
    /// <remarks>
    /// Checked against the announced length before reading and against the bytes received while reading; a longer
    /// body ends the request as <see cref="WebRequestResult.DataProcessingError"/>.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">Negative, or more than <see cref="Array.MaxLength"/>.</exception>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
            _maxResponseBytes = value;
        }
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>A short description of what went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The received body; null until an answer arrived in full, and always after a download to a file.</summary>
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

    /// <summary>Sends the request and keeps the answer's body in <see cref="Data"/>.</summary>
    /// <returns>The result kind; failures are reported here and in <see cref="Error"/>, never thrown.</returns>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public Task<WebRequestResult> SendAsync(CancellationToken cancellationToken = default) =>
        ExchangeAsync(() => new MemoryResponseBody(_maxResponseBytes), cancellationToken);

    /// <summary>Sends the request and streams a successful answer's body to <paramref name="path"/>.</summary>
    /// <remarks>
    /// The body goes to a temporary file beside <paramref name="path"/>, which replaces the target only once the whole
    /// announced body arrived, within <paramref name="maxBytes"/>, and with the expected MD5. On any failure the target
    /// is left as it was and the temporary file is removed. An error status writes nothing. <see cref="Data"/> stays null.
    /// A body that is cut short ends as <see cref="WebRequestResult.ConnectionError"/>; one over the limit, one whose MD5
    /// differs or one that cannot be written ends as <see cref="WebRequestResult.DataProcessingError"/>.
    /// </remarks>
    /// <param name="path">The file to write; its folder is created when missing.</param>
    /// <param name="maxBytes">The longest body accepted.</param>
    /// <param name="expectedMd5Hex">The MD5 the body must have, as 32 hexadecimal digits in either case; null accepts any.</param>
    /// <param name="cancellationToken">Cancels the exchange; the target is left as it was.</param>
    /// <returns>The result kind; failures are reported here and in <see cref="Error"/>, never thrown.</returns>
    /// <exception cref="ArgumentException"><paramref name="path"/> is empty, or <paramref name="expectedMd5Hex"/> is not 32 hexadecimal digits.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxBytes"/> is negative.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public Task<WebRequestResult> DownloadToFileAsync(string path, long maxBytes, string? expectedMd5Hex = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (expectedMd5Hex is not null && (expectedMd5Hex.Length != 32 || !expectedMd5Hex.All(Uri.IsHexDigit)))
        {
            throw new ArgumentException("An MD5 is written as 32 hexadecimal digits.", nameof(expectedMd5Hex));
        }
        var target = Path.GetFullPath(path);
        return ExchangeAsync(() => new FileResponseBody(target, maxBytes, expectedMd5Hex), cancellationToken);
    }

    private async Task<WebRequestResult> ExchangeAsync(Func<ResponseBody> createBody, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent once; create a new one to send again.");
        }
        _sent = true;
        using var counted = EngineRuntime.Current?.Background.Begin();
        var context = EngineRuntime.Current?.MainThread;
        // Time-outs run on the engine's clock, so tests step them; the player's is the system clock.
        var clock = EngineRuntime.Current?.Options.WallClock ?? TimeProvider.System;
        // A timer only for a limit that is set.
        using var deadline = IsLimited(Timeout) ? new CancellationTokenSource(Timeout, clock) : null;
        // Its own timer beside the whole-exchange one, so restarting the idle clock never touches that.
        using var idleTimer = IsLimited(IdleTimeout) ? new CancellationTokenSource(IdleTimeout, clock) : null;
        using var exchange = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline?.Token ?? default, idleTimer?.Token ?? default);
        _idleTimer = idleTimer;
        using var body = createBody();
        try
        {
            if (IsFile(Url, out var path))
            {
                await ReadFileAsync(path, body, context, exchange.Token).ConfigureAwait(false);
            }
            else
            {
                await ReceiveHttpAsync(body, context, exchange.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (ResponseBodyException exception)
        {
            Fail(exception.Result, exception.Message);
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException)
        {
            // A transport may report an abort as an I/O failure; the caller's cancel still ends as a cancel.
            cancellationToken.ThrowIfCancellationRequested();
            if (exchange.IsCancellationRequested)
            {
                Fail(WebRequestResult.ConnectionError, "Request timeout");
            }
            else if (EndedEarly)
            {
                Fail(WebRequestResult.ConnectionError, EndedEarlyError);
            }
            else
            {
                Fail(WebRequestResult.ConnectionError, exception.Message);
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Fail(WebRequestResult.ConnectionError, "Cannot send the request: " + exception.Message);
        }
        finally
        {
            _idleTimer = null;
            _content?.Dispose();
            _content = null;
        }
        return Result;
    }

    private async Task ReceiveHttpAsync(ResponseBody body, MainThreadContext? context, CancellationToken cancel)
    {
        using var message = BuildMessage();
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        RestartIdle();
        ResponseCode = (int)response.StatusCode;
        foreach (var header in response.Headers)
        {
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
        }
        foreach (var header in response.Content.Headers)
        {
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
        }
        var failed = !response.IsSuccessStatusCode;
        if (!failed || body.KeepsErrorBodies)
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await ReceiveBodyAsync(stream, response.Content.Headers.ContentLength ?? -1, body, context, cancel).ConfigureAwait(false);
        }
        if (failed)
        {
            Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
        }
        else
        {
            Result = WebRequestResult.Success;
        }
    }

    private async Task ReadFileAsync(string path, ResponseBody body, MainThreadContext? context, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, "Cannot read " + path + ": " + exception.Message);
            return;
        }
        await using (file)
        {
            ResponseCode = 200;
            await ReceiveBodyAsync(file, file.Length, body, context, cancel).ConfigureAwait(false);
        }
        Result = WebRequestResult.Success;
    }

    private async Task ReceiveBodyAsync(Stream source, long announcedLength, ResponseBody body, MainThreadContext? context, CancellationToken cancel)
    {
        _announcedLength = announcedLength;
        body.Begin(announcedLength);
        // Pooled: a fresh 80 KB array per request was most of what a small exchange allocated. Every append copies
        // the chunk before it returns, so nothing holds the buffer once the loop ends.
        var buffer = ArrayPool<byte>.Shared.Rent(announcedLength > 0 ? (int)Math.Min(announcedLength, ChunkSize) : ChunkSize);
        try
        {
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, ChunkSize)), cancel).ConfigureAwait(false)) > 0)
            {
                RestartIdle();
                await body.AppendAsync(buffer.AsMemory(0, read), DownloadedBytes, cancel).ConfigureAwait(false);
                DownloadedBytes += read;
                ReportProgress(context, announcedLength > 0 ? (float)Math.Min(1.0, DownloadedBytes / (double)announcedLength) : 0f);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (EndedEarly)
        {
            throw new ResponseBodyException(WebRequestResult.ConnectionError, EndedEarlyError);
        }
        Data = body.Complete();
        ReportProgress(context, 1f);
    }

    private bool EndedEarly => _announcedLength >= 0 && DownloadedBytes < _announcedLength;

    private string EndedEarlyError => $"The response ended early: {DownloadedBytes} of {_announcedLength} bytes received";

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = _content };
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // A content header (Content-Type above all) needs a body to travel with: an empty one when there is none.
            var content = message.Content ?? new ByteArrayContent([]);
            if (!TryReplace(content.Headers, name, value))
            {
                message.Dispose();
                throw new InvalidOperationException($"'{name}' is not a header that a request can carry.");
            }
            message.Content = content;
            _content = content;
        }
        return message;
    }

    private static bool TryReplace(HttpContentHeaders headers, string name, string value)
    {
        try
        {
            headers.Remove(name);
        }
        catch (FormatException)
        {
            return false;
        }
        return headers.TryAddWithoutValidation(name, value);
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }

    private void RestartIdle()
    {
        if (IsLimited(IdleTimeout))
        {
            _idleTimer?.CancelAfter(IdleTimeout);
        }
    }

    private void ReportProgress(MainThreadContext? context, float value)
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

    private static bool IsLimited(TimeSpan timeout) => timeout > TimeSpan.Zero;

    private static TimeSpan CheckTimeout(TimeSpan value)
    {
        if (value.TotalMilliseconds > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out is at most about 24 days; use zero for none.");
        }
        return value;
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

    /// <summary>The method and the address without its query, fragment or user part: pre-signed addresses carry secrets there.</summary>
    public override string ToString()
    {
        if (!IsFile(Url, out _) && Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            return $"{Method} {uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)}";
        }
        var end = Url.IndexOfAny(['?', '#']);
        return $"{Method} {(end < 0 ? Url : Url[..end])}";
    }
}
