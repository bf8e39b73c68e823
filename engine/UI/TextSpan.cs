using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A piece of displayed text with its colour from rich-text tags, or null for the widget's own colour.</summary>
public readonly record struct TextSpan(int Start, int Length, Colour? Colour);
