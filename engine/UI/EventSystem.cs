using Engine.Input;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Turns each frame's input into user-interface events: hit-tests, then sends pointer, drag, scroll and selection events.</summary>
/// <remarks>
/// Hit-testing walks the sorting canvases from the top (highest sorting order, then latest enabled) and, in each, the
/// hierarchy from the last drawn graphic back; the first enabled graphic with <see cref="Graphic.RaycastTarget"/> on
/// under the pointer is hit. Only canvases whose object has a <see cref="GraphicRaycaster"/> are hit-tested; a canvas
/// group with <see cref="CanvasGroup.BlocksRaycasts"/> off lets the pointer through its subtree; masks and scroll views
/// cut hits to their rectangle. A handler that throws is logged and the frame goes on. Runs in the input stage.
/// </remarks>
public sealed class EventSystem
{
    /// <summary>Pointer travel in pixels, while pressed, before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private readonly UserInterface _ui;
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _nextHovered = [];
    private readonly Queue<Func<SceneObject?>> _clicks = new();
    private SceneObject? _pendingRelease;
    private Vec2 _lastPosition;
    private bool _wasDown;
    private bool _first = true;
    private SceneObject? _clickTarget;
    private SceneObject? _downTarget;
    private SceneObject? _dragTarget;
    private float _hitScale = 1f;

    internal EventSystem(UserInterface ui)
    {
        _ui = ui;
    }

    /// <summary>Where dialogs that wait for their user are also put (the player's terminal where no window shows them, or its answer without a user); null puts them nowhere else.</summary>
    public IDialogPrompt? DialogPrompt { get; set; }

    /// <summary>The selected object (the last pressed selectable), or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>The topmost graphic under the pointer in the last frame, or null.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>Whether a queued click is still to be played.</summary>
    public bool HasQueuedClicks => _clicks.Count > 0 || _pendingRelease is not null;

    /// <summary>Queues a click at the centre of <paramref name="target"/>'s rectangle: pressed in the next input stage, released in the one after.</summary>
    /// <remarks>
    /// The click goes through hit-testing like a real one, so whatever lies on top at that point receives it. While it
    /// plays, it stands in for the pointer. A target that is gone or not on an active canvas by then is logged.
    /// </remarks>
    public void QueueClick(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _clicks.Enqueue(() => target);
    }

    /// <summary>Queues a click at the centre of the active object at <paramref name="path"/> (as <see cref="SceneObject.Find"/> reads it), looked up when the click plays.</summary>
    public void QueueClick(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clicks.Enqueue(() =>
        {
            var found = SceneObject.Find(path);
            if (found is null)
            {
                Log.Error($"No active object '{path}' to click.");
            }
            return found;
        });
    }

    /// <summary>Selects an object (sending deselect and select); null clears the selection.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(selected, SelectedObject))
        {
            return;
        }
        var previous = SelectedObject;
        SelectedObject = selected;
        if (previous is { IsAlive: true })
        {
            SendTo(previous, EventTriggerType.Deselect);
        }
        if (selected is not null)
        {
            SendTo(selected, EventTriggerType.Select);
        }
    }

    /// <summary>The topmost hit graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        var roots = _ui.SortingRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            if (canvas.GetComponent<GraphicRaycaster>() is not { Enabled: true })
            {
                continue;
            }
            if (!BlocksFromAbove(canvas.Transform))
            {
                continue;
            }
            var root = canvas.RootCanvas;
            var state = new GraphicDrawState(root.RootScale, root.CanvasHeight, 1f);
            var hit = HitVisit(canvas.Transform, canvas, screenPoint, in state);
            if (hit is not null)
            {
                _hitScale = root.RootScale;
                return hit;
            }
        }
        return null;
    }

    /// <summary>One frame of the input stage: plays a queued click, hit-tests the pointer, then sends hover, press, drag and release, scroll, selection and key events, in that order.</summary>
    internal void Process(InputFrame frame)
    {
        frame = PlayQueuedClick(frame);
        var position = frame.PointerPosition;
        // The first frame has no earlier position: a jump from the origin would read as a drag.
        var delta = _first ? Vec2.Zero : position - _lastPosition;
        _first = false;
        _lastPosition = position;
        var hit = Raycast(position);
        HoveredGraphic = hit;
        var hitObject = hit?.SceneObject;
        // One event data object serves every handler of the frame; the per-frame parts start from nothing, so a
        // handler never sees the scroll or move of an earlier frame.
        _data.Position = position;
        _data.Delta = delta;
        _data.Hit = hit;
        _data.ScaleFactor = _hitScale;
        _data.ScrollDelta = Vec2.Zero;
        _data.MoveDirection = Vec2.Zero;
        // Enter and exit come before the press, as a real pointer is over a button before it presses it.
        UpdateHover(hitObject);

        // The back end reports the button's state, not its edges: the edge against the last frame is the press or
        // the release. A held button only drags when the press found something that takes a drag.
        if (frame.PrimaryDown && !_wasDown)
        {
            Press(hitObject, position);
        }
        else if (frame.PrimaryDown && _dragTarget is not null)
        {
            Drag(position, delta);
        }
        else if (!frame.PrimaryDown && _wasDown)
        {
            Release(hitObject);
        }
        _wasDown = frame.PrimaryDown;

        // The wheel goes to what lies under the pointer, not to the selection; the delta is cleared again so that no
        // later event of the frame carries it.
        if (frame.Scroll != Vec2.Zero && hitObject is not null)
        {
            _data.ScrollDelta = frame.Scroll;
            Bubble(hitObject, EventTriggerType.Scroll);
            _data.ScrollDelta = Vec2.Zero;
        }
        // After the press, so a selection made this frame already gets its update. A selected object that was
        // destroyed is dropped here, since nothing else tells the event system it is gone.
        if (SelectedObject is { } selected)
        {
            if (!selected.IsAlive)
            {
                SelectedObject = null;
            }
            else
            {
                SendTo(selected, EventTriggerType.UpdateSelected);
                if (frame.Move != Vec2.Zero)
                {
                    _data.MoveDirection = frame.Move;
                    SendTo(selected, EventTriggerType.Move);
                }
            }
        }
        // Keys last: a click of this frame has already opened or closed what should take them.
        if (frame.Submit)
        {
            SendKey(EventTriggerType.Submit);
        }
        if (frame.Cancel)
        {
            SendKey(EventTriggerType.Cancel);
        }
    }

    /// <summary>Lets a queued click stand in for the pointer: pressed at its target's centre in this frame, released there in the next.</summary>
    /// <remarks>
    /// The click rewrites the frame before hit-testing, so it reaches whatever a real pointer at that point would reach.
    /// A new click waits while the real button is held, so it never turns a press of the user's into a drag.
    /// </remarks>
    private InputFrame PlayQueuedClick(InputFrame frame)
    {
        if (_pendingRelease is { } released)
        {
            _pendingRelease = null;
            // A target that went away while pressed is released where the press was.
            return frame with { PointerPosition = Centre(released) ?? _lastPosition, PrimaryDown = false };
        }
        if (_clicks.Count == 0 || _wasDown)
        {
            return frame;
        }
        // The target is looked up only now: a path names the object that is there when the click plays.
        var target = _clicks.Dequeue()();
        if (target is not null && Centre(target) is { } centre)
        {
            _pendingRelease = target;
            return frame with { PointerPosition = centre, PrimaryDown = true };
        }
        if (target is not null)
        {
            Log.Error($"'{target.Name}' is not on an active canvas; it cannot be clicked.");
        }
        return frame;
    }

    /// <summary>Gives a submit or cancel key to the topmost hit-tested canvas that takes it: on the canvas that holds the selected object, the selected object first, then the canvas's own object.</summary>
    /// <remarks>So an open dialog takes the keys before a button selected on a screen below it. A selection on no hit-tested canvas still gets them last.</remarks>
    private void SendKey(EventTriggerType kind)
    {
        var selected = SelectedObject is { IsAlive: true } s ? s : null;
        var selectedRoot = selected is null ? null : SortingRootOf(selected);
        var roots = _ui.SortingRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            if (canvas.GetComponent<GraphicRaycaster>() is not { Enabled: true } || !BlocksFromAbove(canvas.Transform))
            {
                continue;
            }
            if (selected is not null && ReferenceEquals(canvas, selectedRoot))
            {
                if (HasHandler(selected, kind))
                {
                    SendTo(selected, kind);
                    return;
                }
                selected = null;
            }
            if (HasHandler(canvas.SceneObject, kind))
            {
                SendTo(canvas.SceneObject, kind);
                return;
            }
        }
        if (selected is not null && HasHandler(selected, kind))
        {
            SendTo(selected, kind);
        }
    }

    private static Canvas? SortingRootOf(SceneObject sceneObject)
    {
        for (Transform? t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsSortingRoot: true } canvas)
            {
                return canvas;
            }
        }
        return null;
    }

    private void Press(SceneObject? hitObject, Vec2 position)
    {
        _data.PressPosition = position;
        _data.Dragging = false;
        _downTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        // A press on empty space is how a user drops the selection.
        if (hitObject is null)
        {
            SetSelected(null);
            return;
        }
        _downTarget = Bubble(hitObject, EventTriggerType.PointerDown);
        // The click's owner is fixed at the press, so the release can tell whether it came back to the same one.
        _clickTarget = FindHandler(hitObject, EventTriggerType.PointerClick);
        _data.PointerPress = _downTarget ?? _clickTarget;
        SetSelected(FindSelectable(hitObject));
        _dragTarget = FindHandler(hitObject, EventTriggerType.Drag) ?? FindHandler(hitObject, EventTriggerType.BeginDrag);
        _data.PointerDrag = _dragTarget;
        // Sent even when no drag follows: the handler learns of a possible drag while the press may still become a click.
        if (_dragTarget is not null)
        {
            SendTo(_dragTarget, EventTriggerType.InitializePotentialDrag);
        }
    }

    private void Drag(Vec2 position, Vec2 delta)
    {
        var target = _dragTarget!;
        if (!target.IsAlive)
        {
            _dragTarget = null;
            return;
        }
        // Below the threshold a shaky press is still a click, not a drag.
        if (!_data.Dragging && (position - _data.PressPosition).Length >= DragThreshold)
        {
            _data.Dragging = true;
            SendTo(target, EventTriggerType.BeginDrag);
        }
        if (_data.Dragging && delta != Vec2.Zero)
        {
            SendTo(target, EventTriggerType.Drag);
        }
    }

    private void Release(SceneObject? hitObject)
    {
        var pressed = _downTarget ?? _clickTarget;
        if (pressed is { IsAlive: true })
        {
            SendTo(pressed, EventTriggerType.PointerUp);
        }
        // A click needs the release over the object that took the press, and no drag between: sliding off a button
        // or dragging a list cancels it.
        if (!_data.Dragging && _clickTarget is { IsAlive: true } clickTarget && hitObject is not null
            && ReferenceEquals(FindHandler(hitObject, EventTriggerType.PointerClick), clickTarget))
        {
            SendTo(clickTarget, EventTriggerType.PointerClick);
        }
        if (_data.Dragging)
        {
            if (hitObject is not null)
            {
                Bubble(hitObject, EventTriggerType.Drop);
            }
            if (_dragTarget is { IsAlive: true } dragTarget)
            {
                SendTo(dragTarget, EventTriggerType.EndDrag);
            }
        }
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _downTarget = null;
        _clickTarget = null;
        _dragTarget = null;
    }

    private void UpdateHover(SceneObject? hitObject)
    {
        _nextHovered.Clear();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent)
        {
            _nextHovered.Add(t.SceneObject);
        }
        // Exits before enters, and enters from the outermost object in, as the pointer crosses the edges.
        for (var i = 0; i < _hovered.Count; i++)
        {
            var left = _hovered[i];
            if (left.IsAlive && !_nextHovered.Contains(left))
            {
                SendTo(left, EventTriggerType.PointerExit);
            }
        }
        for (var i = _nextHovered.Count - 1; i >= 0; i--)
        {
            var entered = _nextHovered[i];
            if (!_hovered.Contains(entered))
            {
                SendTo(entered, EventTriggerType.PointerEnter);
            }
        }
        _hovered.Clear();
        _hovered.AddRange(_nextHovered);
    }

    private static SceneObject? FindSelectable(SceneObject start)
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsAlive: true } selectable && selectable.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>The object at or above <paramref name="start"/> with a handler of <paramref name="kind"/>, or null.</summary>
    private static SceneObject? FindHandler(SceneObject start, EventTriggerType kind)
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.SceneObject, kind))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private SceneObject? Bubble(SceneObject start, EventTriggerType kind)
    {
        var target = FindHandler(start, kind);
        if (target is not null)
        {
            SendTo(target, kind);
        }
        return target;
    }

    private static bool HasHandler(SceneObject sceneObject, EventTriggerType kind)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiEventHandler handler && components[i].IsActiveAndEnabled && handler.HandlesEvent(kind))
            {
                return true;
            }
        }
        return false;
    }

    private void SendTo(SceneObject target, EventTriggerType kind)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiEventHandler handler && components[i].IsActiveAndEnabled && handler.HandlesEvent(kind))
            {
                try
                {
                    handler.OnUiEvent(kind, _data);
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, $"The {kind} handler of {components[i]} threw");
                }
            }
        }
    }

    private static RenderRect? ScreenRectOf(SceneObject target) =>
        target.Transform is RectTransform rect ? RectLayout.GetScreenRect(rect) : null;

    private Vec2? Centre(SceneObject target)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return null;
        }
        // Sorting the roots lays the canvases out for this frame's screen; the rectangle is read from that layout.
        _ui.SortingRoots();
        return ScreenRectOf(target) is { } r ? new Vec2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)) : null;
    }

    private static bool BlocksFromAbove(Transform node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsAlive: true, Enabled: true } group)
                {
                    if (!group.BlocksRaycasts)
                    {
                        return false;
                    }
                    stop |= group.IgnoreParentGroups;
                }
            }
            if (stop)
            {
                return true;
            }
        }
        return true;
    }

    private static Graphic? HitVisit(Transform node, Canvas sortingRoot, Vec2 point, in GraphicDrawState state)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveSelf || !sceneObject.IsAlive)
        {
            return null;
        }
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // A nested canvas that sorts on its own is hit-tested as a root in its own turn.
                case Canvas { IsAlive: true, Enabled: true } nested when !ReferenceEquals(nested, sortingRoot) && nested.OverrideSorting:
                    return null;
                case CanvasGroup { IsAlive: true, Enabled: true, BlocksRaycasts: false } group when !ReferenceEquals(node, sortingRoot.Transform):
                    return null;
            }
        }
        var clip = CanvasPass.ClipOf(sceneObject, state);
        var children = node.Children;
        // The last child is drawn on top, so it is asked first; a mask hides what lies outside it, so it cannot be hit there.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitVisit(children[i], sortingRoot, point, in state);
            if (hit is not null && (clip is not { } c || !hit.Maskable || c.Contains(point.X, point.Y)))
            {
                return hit;
            }
        }
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic.IsAlive && graphic.Enabled && graphic.RectTransform is { } rect)
            {
                var screen = RectLayout.ToScreen(rect, state.Scale, state.CanvasHeight);
                if (screen.Contains(point.X, point.Y) && graphic.IsRaycastLocationValid(point, screen))
                {
                    return graphic;
                }
            }
        }
        return null;
    }
}
