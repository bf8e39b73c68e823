namespace Engine.Platform;

/// <summary>A rectangle of screen pixels, from the lower-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
