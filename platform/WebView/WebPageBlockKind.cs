namespace WebView;

/// <summary>What a piece of a page's readable content is.</summary>
public enum WebPageBlockKind
{
    Heading,
    Paragraph,
    ListItem,
    Link,
}
