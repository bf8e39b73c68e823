namespace Orvane.Tools;

/// <summary>The horizontal edge of a rectangle that <see cref="UIAlpha"/> pads.</summary>
public enum SafeAreaEdge
{
    Left = 0,
    Right = 1,
}
