using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One laid-out piece of a text widget: characters of one colour on one line, placed from the rectangle's top-left in canvas units.</summary>
public readonly record struct TextRun(int Start, int Length, float X, float Y, Colour? Colour);
