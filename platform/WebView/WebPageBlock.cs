namespace WebView;

/// <summary>One piece of a page's readable content, in page order.</summary>
/// <param name="Kind">What it is.</param>
/// <param name="Text">Its text, white space collapsed.</param>
/// <param name="Level">The heading level (1 to 6); 0 for the other kinds.</param>
/// <param name="Href">The link's address resolved against the page's, for links; else null.</param>
public sealed record WebPageBlock(WebPageBlockKind Kind, string Text, int Level = 0, string? Href = null);
