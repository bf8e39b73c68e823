namespace WebView;

/// <summary>A message the shown page sends: an address of a scheme of the game's own, such as "board://close?tab=2".</summary>
public sealed class WebViewMessage
{
    private WebViewMessage(string rawMessage, string scheme, string path, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    /// <summary>The whole text as the page sent it.</summary>
    public string RawMessage { get; }

    /// <summary>The part before "://".</summary>
    public string Scheme { get; }

    /// <summary>The part after "://" up to "?", without slashes at its ends.</summary>
    public string Path { get; }

    /// <summary>The query's arguments, decoded; a later one of the same name wins.</summary>
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>Splits a message text; null when it has no "://".</summary>
    public static WebViewMessage? Parse(string rawMessage)
    {
        ArgumentNullException.ThrowIfNull(rawMessage);
        var separator = rawMessage.IndexOf("://", StringComparison.Ordinal);
        if (separator <= 0)
        {
            return null;
        }
        var scheme = rawMessage[..separator];
        var rest = rawMessage[(separator + 3)..];
        var query = "";
        var mark = rest.IndexOf('?');
        if (mark >= 0)
        {
            query = rest[(mark + 1)..];
            rest = rest[..mark];
        }
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            args[key] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
        }
        return new WebViewMessage(rawMessage, scheme, Uri.UnescapeDataString(rest.Trim('/')), args);
    }
}
