using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The pointer's state handed to event handlers.</summary>
/// <remarks>Positions are screen pixels from the top-left corner. One object is reused for every event; it is only valid during the handler call.</remarks>
public sealed class PointerEventData
{
    /// <summary>The pointer now.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>Where the primary button went down.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event.</summary>
    public Vec2 ScrollDelta { get; internal set; }

    /// <summary>The direction of a move event.</summary>
    public Vec2 MoveDirection { get; internal set; }

    /// <summary>The topmost graphic under the pointer, or null.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that took the press (down or click), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>Whether a drag is going on.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The canvas scale the event's pixels relate to (canvas units = pixels / scale).</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}
