namespace Engine.UI;

/// <summary>What a graphic needs from its canvas to draw: the scale, the root height and the groups' alpha.</summary>
internal readonly record struct GraphicDrawState(float Scale, float CanvasHeight, float Alpha);
