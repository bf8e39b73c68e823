namespace Tavik.Framework.Runtime.UI;

/// <summary>Where a form's record stands.</summary>
public enum UIFromStatus
{
    /// <summary>Known but neither loading, open nor closed.</summary>
    None = 0,
    /// <summary>The form's template is being instantiated.</summary>
    Loading = 1,
    /// <summary>In the open list, under the root.</summary>
    Open = 2,
    /// <summary>Loaded and under the stand-by parent.</summary>
    Close = 3,
}
