using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace WebView;

/// <summary>Reads a page's readable content: headings, paragraphs, list items and links, in page order.</summary>
/// <remarks>Parsed with a real HTML parser and no scripting; scripts, styles and templates contribute nothing.</remarks>
public static class WebPageReader
{
    private static readonly HashSet<string> s_ignored = new(StringComparer.Ordinal) { "script", "style", "noscript", "template", "head" };
    private static readonly HashSet<string> s_textBlocks = new(StringComparer.Ordinal) { "h1", "h2", "h3", "h4", "h5", "h6", "p", "li" };

    /// <summary>The page's title (empty without one) and its blocks.</summary>
    public static (string Title, IReadOnlyList<WebPageBlock> Blocks) Read(string html, Uri pageAddress)
    {
        ArgumentNullException.ThrowIfNull(html);
        ArgumentNullException.ThrowIfNull(pageAddress);
        var document = new HtmlParser().ParseDocument(html);
        var blocks = new List<WebPageBlock>();
        if (document.Body is not null)
        {
            Walk(document.Body, pageAddress, blocks, insideBlock: false);
        }
        return (Collapse(document.Title ?? ""), blocks);
    }

    private static void Walk(IElement element, Uri pageAddress, List<WebPageBlock> blocks, bool insideBlock)
    {
        foreach (var child in element.Children)
        {
            var name = child.LocalName;
            if (s_ignored.Contains(name))
            {
                continue;
            }
            if (name == "a" && child.GetAttribute("href") is { } href)
            {
                var text = ReadableText(child);
                if (text.Length > 0)
                {
                    // An address with a scheme stays as written (a page message's raw text); a relative one is resolved.
                    // (A bare "/path" must not count as absolute, as a file path does on Unix.)
                    var target = HasScheme(href) ? href
                        : Uri.TryCreate(pageAddress, href, out var resolved) ? resolved.AbsoluteUri : href;
                    blocks.Add(new WebPageBlock(WebPageBlockKind.Link, text, Href: target));
                }
                continue;
            }
            var nested = insideBlock;
            if (!insideBlock && s_textBlocks.Contains(name))
            {
                var text = ReadableText(child);
                // A block of nothing but links is read as those links alone, or their texts would show twice.
                if (text.Length > 0 && ReadableText(child, skipLinks: true).Length > 0)
                {
                    blocks.Add(name[0] == 'h'
                        ? new WebPageBlock(WebPageBlockKind.Heading, text, Level: name[1] - '0')
                        : new WebPageBlock(name == "li" ? WebPageBlockKind.ListItem : WebPageBlockKind.Paragraph, text));
                }
                nested = true;
            }
            // Links inside a block follow it, so they stay reachable.
            Walk(child, pageAddress, blocks, nested);
        }
    }

    private static bool IsLink(IElement element) => element.LocalName == "a" && element.HasAttribute("href");

    private static bool HasScheme(string href)
    {
        var colon = href.IndexOf(':');
        return colon > 0 && char.IsAsciiLetter(href[0]) && href[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    private static string ReadableText(IElement element, bool skipLinks = false)
    {
        var builder = new StringBuilder();
        Append(element, builder, skipLinks);
        return Collapse(builder.ToString());
    }

    private static void Append(INode node, StringBuilder builder, bool skipLinks)
    {
        foreach (var child in node.ChildNodes)
        {
            if (child is IElement element)
            {
                if (!s_ignored.Contains(element.LocalName) && !(skipLinks && IsLink(element)))
                {
                    Append(element, builder, skipLinks);
                }
            }
            else if (child.NodeType == NodeType.Text)
            {
                builder.Append(child.TextContent);
            }
        }
    }

    private static string Collapse(string text) =>
        string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
