using Engine.Mathematics;

namespace Engine.Input;

/// <summary>The input state of one frame, as the input stage reads it from the back end.</summary>
/// <param name="PointerPosition">The pointer in screen pixels from the top-left corner.</param>
/// <param name="PrimaryDown">Whether the primary button (left mouse, touch) is held.</param>
/// <param name="Scroll">Wheel movement this frame (y positive away from the user).</param>
/// <param name="Submit">The submit key (Enter) went down this frame.</param>
/// <param name="Cancel">The cancel key (Escape) went down this frame.</param>
/// <param name="Move">A navigation key went down this frame: (-1, 0) left, (1, 0) right, (0, 1) up, (0, -1) down.</param>
/// <param name="ToggleDiagnostics">The diagnostics key (F3) went down this frame: the window shows or hides the overlay's log lines.</param>
public readonly record struct InputFrame(Vec2 PointerPosition, bool PrimaryDown, Vec2 Scroll = default, bool Submit = false, bool Cancel = false, Vec2 Move = default, bool ToggleDiagnostics = false);
