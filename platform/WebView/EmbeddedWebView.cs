using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Scene;
using Engine.UI;
using WebRequest = Engine.Net.WebRequest;

namespace WebView;

/// <summary>
/// Desktop stand-in of the embedded web view: fetches a page over HTTP and draws its readable content (headings,
/// paragraphs, list items, links) as engine UI objects laid over a reference rectangle, in a scroll view.
/// </summary>
/// <remarks>
/// Main thread only. A link to an http or https page loads it in the view; a link of any other scheme is a page
/// message (<see cref="OnMessageReceived"/>). Nothing of the page runs: scripts and styles are ignored.
/// </remarks>
public sealed class EmbeddedWebView : SceneBehaviour
{
    /// <summary>The largest page fetched.</summary>
    public const long MaxPageBytes = 1024 * 1024;

    private const string PanelName = "WebViewPanel";

    private readonly Dictionary<string, (string Title, IReadOnlyList<WebPageBlock> Blocks)> _cache = new(StringComparer.Ordinal);
    private CancellationTokenSource? _loading;
    private SceneObject? _panel;
    private CanvasGroup? _group;
    private bool _shown;

    /// <summary>Raised on the main thread for each message of the shown page.</summary>
    public event Action<EmbeddedWebView, WebViewMessage>? OnMessageReceived;

    /// <summary>Raised on the main thread when a load ends: the address and whether the page is shown.</summary>
    public event Action<EmbeddedWebView, string, bool>? OnLoadFinished;

    /// <summary>The rectangle the page is drawn over; the view's own rectangle when null.</summary>
    public RectTransform? ReferenceRectTransform { get; set; }

    /// <summary>The address of the page shown or being loaded, or null.</summary>
    public string? Url { get; private set; }

    public bool IsLoading => _loading is not null;

    /// <summary>The last load's failure, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The shown page's title; empty without a page.</summary>
    public string PageTitle { get; private set; } = "";

    /// <summary>The shown page's readable content, in page order.</summary>
    public IReadOnlyList<WebPageBlock> Blocks { get; private set; } = [];

    /// <summary>The panel of UI objects the page is drawn in, or null before a page arrived.</summary>
    public SceneObject? Panel => _panel;

    /// <summary>Whether an address may be loaded: absolute https, or http to a loopback host.</summary>
    public static bool IsLoadable(string? url, out Uri? address)
    {
        address = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.UserInfo.Length > 0)
        {
            return false;
        }
        var loopbackHttp = parsed.Scheme == Uri.UriSchemeHttp && (parsed.IsLoopback || (IPAddress.TryParse(parsed.Host, out var ip) && IPAddress.IsLoopback(ip)));
        if (parsed.Scheme != Uri.UriSchemeHttps && !loopbackHttp)
        {
            return false;
        }
        address = parsed;
        return true;
    }

    /// <summary>Starts loading <paramref name="url"/> in place of the page shown; a refused address logs an error and shows nothing.</summary>
    public void Load(string url)
    {
        Stop();
        if (!IsLoadable(url, out var address))
        {
            Log.Error("The web view refuses to load " + Printable(url) + ": only https, or http on loopback.");
            LoadError = "refused";
            OnLoadFinished?.Invoke(this, url ?? "", false);
            return;
        }
        Url = address!.AbsoluteUri;
        LoadError = null;
        if (_cache.TryGetValue(Url, out var cached))
        {
            ShowPage(cached.Title, cached.Blocks);
            OnLoadFinished?.Invoke(this, Url, true);
            return;
        }
        var loading = new CancellationTokenSource();
        _loading = loading;
        _ = FetchAsync(address, loading);
    }

    /// <summary>Shows the view, fading in over <paramref name="duration"/> when <paramref name="fade"/> is set.</summary>
    /// <returns>Whether it was hidden before.</returns>
    public bool Show(bool fade, WebViewTransitionEdge edge, TimeSpan duration)
    {
        if (_shown)
        {
            return false;
        }
        _shown = true;
        ApplyShown(fade ? duration : TimeSpan.Zero);
        return true;
    }

    /// <summary>Stops a load under way; the page shown stays.</summary>
    public void Stop()
    {
        var loading = _loading;
        _loading = null;
        loading?.Cancel();
    }

    /// <summary>Forgets the pages fetched so far.</summary>
    public void CleanCache() => _cache.Clear();

    /// <summary>Raises a page message, as the page does; a text without "://" logs a warning.</summary>
    public void RaiseMessage(string rawMessage)
    {
        var message = WebViewMessage.Parse(rawMessage);
        if (message is null)
        {
            Log.Warning("The web view ignores a page message without a scheme: " + Printable(rawMessage));
            return;
        }
        OnMessageReceived?.Invoke(this, message);
    }

    /// <summary>Follows a link of the page: http(s) pages load in the view, other schemes are page messages.</summary>
    public void FollowLink(string href)
    {
        ArgumentNullException.ThrowIfNull(href);
        if (Uri.TryCreate(href, UriKind.Absolute, out var target) && (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps))
        {
            Load(href);
            return;
        }
        RaiseMessage(href);
    }

    /// <summary>Opens an https address (or http on loopback) in the user's browser.</summary>
    /// <returns>Whether a browser was started.</returns>
    public static bool OpenInBrowser(string url)
    {
        if (!IsLoadable(url, out var address))
        {
            Log.Error("The browser is not opened for " + Printable(url) + ": only https, or http on loopback.");
            return false;
        }
        // The address is one argument of its own: no shell ever reads it.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address!.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("The browser cannot be started: " + exception.Message);
            return false;
        }
    }

    private void OnSceneDestroy()
    {
        Stop();
        if (EngineObject.Alive(_panel))
        {
            EngineObject.Destroy(_panel);
        }
        _panel = null;
        OnMessageReceived = null;
        OnLoadFinished = null;
    }

    private async Task FetchAsync(Uri address, CancellationTokenSource loading)
    {
        var url = address.AbsoluteUri;
        try
        {
            using var request = WebRequest.Get(url);
            request.MaxResponseBytes = MaxPageBytes;
            WebRequestResult result;
            try
            {
                result = await request.SendAsync(loading.Token);
            }
            catch (OperationCanceledException) when (loading.IsCancellationRequested)
            {
                return;
            }
            if (loading.IsCancellationRequested || !IsAlive)
            {
                return;
            }
            if (result != WebRequestResult.Success)
            {
                LoadError = request.Error ?? result.ToString();
                Log.Error($"The web view cannot load {url}: {LoadError}");
                OnLoadFinished?.Invoke(this, url, false);
                return;
            }
            var page = WebPageReader.Read(request.Text ?? "", address);
            _cache[url] = page;
            ShowPage(page.Title, page.Blocks);
            OnLoadFinished?.Invoke(this, url, true);
        }
        finally
        {
            if (ReferenceEquals(_loading, loading))
            {
                _loading = null;
            }
            loading.Dispose();
        }
    }

    private void ShowPage(string title, IReadOnlyList<WebPageBlock> blocks)
    {
        PageTitle = title;
        Blocks = blocks;
        if (EngineObject.Alive(_panel))
        {
            EngineObject.DestroyImmediate(_panel);
        }
        var host = ReferenceRectTransform ?? Transform as RectTransform;
        _panel = new SceneObject(PanelName, withRectTransform: true);
        var panelRect = (RectTransform)_panel.Transform;
        panelRect.SetParent(host ?? Transform);
        Stretch(panelRect);
        _group = _panel.AddComponent<CanvasGroup>();
        _panel.AddComponent<Image>().Color = Colour.White;

        var viewport = new SceneObject("Viewport", withRectTransform: true);
        var viewportRect = (RectTransform)viewport.Transform;
        viewportRect.SetParent(panelRect);
        Stretch(viewportRect);
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", withRectTransform: true);
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetParent(viewportRect);
        contentRect.AnchorMin = new Vec2(0f, 1f);
        contentRect.AnchorMax = new Vec2(1f, 1f);
        contentRect.Pivot = new Vec2(0.5f, 1f);
        var scroll = _panel.AddComponent<ScrollRect>();
        scroll.Viewport = viewportRect;
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        scroll.Vertical = true;

        const float padding = 16f;
        // The title belongs to the window's frame, which this view has not; the page's own headings say it.
        var top = padding;
        foreach (var block in blocks)
        {
            top = AddLine(contentRect, block, top, padding);
        }
        contentRect.SizeDelta = new Vec2(0f, top + padding);
        ApplyShown(TimeSpan.Zero);
    }

    private float AddLine(RectTransform content, WebPageBlock block, float top, float padding)
    {
        var line = new SceneObject(block.Kind.ToString(), withRectTransform: true);
        var rect = (RectTransform)line.Transform;
        rect.SetParent(content);
        var text = line.AddComponent<Text>();
        (text.Content, text.FontSize, text.Color) = block.Kind switch
        {
            WebPageBlockKind.Heading => (block.Text, Math.Max(18, 32 - (block.Level * 3)), new Colour(0.1f, 0.1f, 0.1f)),
            WebPageBlockKind.ListItem => ("• " + block.Text, 18, new Colour(0.2f, 0.2f, 0.2f)),
            WebPageBlockKind.Link => (block.Text, 18, new Colour(0.1f, 0.3f, 0.8f)),
            _ => (block.Text, 18, new Colour(0.2f, 0.2f, 0.2f)),
        };
        text.SupportRichText = false;
        rect.AnchorMin = new Vec2(0f, 1f);
        rect.AnchorMax = new Vec2(1f, 1f);
        rect.Pivot = new Vec2(0.5f, 1f);
        var height = Math.Max(text.FontSize * 1.4f, EstimatedHeight(text, content));
        rect.OffsetMin = new Vec2(padding, -(top + height));
        rect.OffsetMax = new Vec2(-padding, -top);
        if (block.Kind == WebPageBlockKind.Link && block.Href is { } href)
        {
            line.AddComponent<Button>().OnClick.AddListener(() => FollowLink(href));
        }
        return top + height + (text.FontSize * 0.5f);
    }

    private static float EstimatedHeight(Text text, RectTransform content)
    {
        // Wrapped lines from the text's width; the panel may not be laid out yet, so assume a narrow column then.
        var width = Math.Max(content.Size.X, 320f);
        var charsPerLine = Math.Max(1, (int)(width / (text.FontSize * 0.6f)));
        var lines = (text.Content.Length + charsPerLine - 1) / charsPerLine;
        return lines * text.FontSize * 1.3f;
    }

    private void ApplyShown(TimeSpan fade)
    {
        if (_group is null || !EngineObject.Alive(_group))
        {
            return;
        }
        if (!_shown)
        {
            _group.Alpha = 0f;
            _group.BlocksRaycasts = false;
            return;
        }
        _group.BlocksRaycasts = true;
        if (fade <= TimeSpan.Zero)
        {
            _group.Alpha = 1f;
            return;
        }
        var group = _group;
        Tweens.Float(group, group.Alpha, 1f, fade, a => group.Alpha = a);
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.OffsetMin = Vec2.Zero;
        rect.OffsetMax = Vec2.Zero;
    }

    /// <summary>The text with control characters removed, quoted, for a log line.</summary>
    internal static string Printable(string? text) =>
        text is null ? "(none)" : "'" + new string(text.Where(c => !char.IsControl(c)).ToArray()) + "'";
}
