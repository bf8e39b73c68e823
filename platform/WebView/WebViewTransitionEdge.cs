namespace WebView;

/// <summary>The edge a web view slides in from when shown, or none.</summary>
public enum WebViewTransitionEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}
