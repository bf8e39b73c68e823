namespace Engine.UI;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease
{
    /// <summary>Evenly over the duration.</summary>
    Linear = 0,
    /// <summary>The default: fast at first, slowing to a stop (quadratic, 1 - (1 - t)²).</summary>
    OutQuad = 1,
}
