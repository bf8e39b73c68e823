namespace Engine.UI;

/// <summary>What text does at the rectangle's width.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines at the width: after a space where there is one, else between characters (as Chinese text breaks).</summary>
    Wrap = 0,
    /// <summary>Lines run on past the width.</summary>
    Overflow = 1,
}
