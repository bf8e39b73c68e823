using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A scroll view: its content moves under a viewport by dragging and by the wheel, kept inside the viewport, and what lies outside the viewport is clipped.</summary>
/// <remarks>Without a viewport the scroll view's own rectangle is the viewport. Clipping covers drawing and hit-testing of the scroll view's children.</remarks>
public sealed class ScrollRect : SceneBehaviour, IUiEventHandler
{
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private float m_ScrollSensitivity = 20f;

    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vec2> OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public RectTransform? Viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    public bool Horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool Vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The rectangle that clips the content.</summary>
    public RectTransform? ViewportRect => m_Viewport ?? Transform as RectTransform;

    /// <summary>Where the content stands, (0, 0) at its left and bottom end, (1, 1) at its right and top end; 0 on an axis with nothing to scroll.</summary>
    public Vec2 NormalizedPosition
    {
        get
        {
            if (m_Content is null || ViewportRect is not { } viewport)
            {
                return Vec2.Zero;
            }
            var (cx, cy, cw, ch) = RectLayout.GetRect(m_Content);
            var (vx, vy, vw, vh) = RectLayout.GetRect(viewport);
            var x = cw > vw ? Math.Clamp((vx - cx) / (cw - vw), 0f, 1f) : 0f;
            var y = ch > vh ? Math.Clamp((vy - cy) / (ch - vh), 0f, 1f) : 0f;
            return new Vec2(x, y);
        }
        set
        {
            if (m_Content is null || ViewportRect is not { } viewport)
            {
                return;
            }
            var (cx, cy, cw, ch) = RectLayout.GetRect(m_Content);
            var (vx, vy, vw, vh) = RectLayout.GetRect(viewport);
            var targetX = cw > vw ? vx - (Math.Clamp(value.X, 0f, 1f) * (cw - vw)) : cx;
            var targetY = ch > vh ? vy - (Math.Clamp(value.Y, 0f, 1f) * (ch - vh)) : cy;
            MoveContent(new Vec2(targetX - cx, targetY - cy));
        }
    }

    public bool HandlesEvent(EventTriggerType kind) =>
        kind is EventTriggerType.InitializePotentialDrag or EventTriggerType.BeginDrag or EventTriggerType.Drag or EventTriggerType.EndDrag or EventTriggerType.Scroll;

    public void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        switch (kind)
        {
            case EventTriggerType.Drag:
                // Screen y grows downwards, canvas y upwards.
                MoveContent(new Vec2(eventData.Delta.X, -eventData.Delta.Y) * (1f / eventData.ScaleFactor));
                break;
            case EventTriggerType.Scroll:
                MoveContent(new Vec2(-eventData.ScrollDelta.X, -eventData.ScrollDelta.Y) * m_ScrollSensitivity);
                break;
        }
    }

    private void MoveContent(Vec2 delta)
    {
        if (m_Content is not { } content || ViewportRect is not { } viewport)
        {
            return;
        }
        delta = new Vec2(m_Horizontal ? delta.X : 0f, m_Vertical ? delta.Y : 0f);
        var (cx, cy, cw, ch) = RectLayout.GetRect(content);
        var (vx, vy, vw, vh) = RectLayout.GetRect(viewport);
        var x = Clamp(cx + delta.X, vx, vw, cw);
        var y = Clamp(cy + delta.Y, vy, vh, ch);
        if (x == cx && y == cy)
        {
            return;
        }
        content.AnchoredPosition += new Vec2(x - cx, y - cy);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Keeps a content edge from coming inside the viewport: content larger than the viewport covers it, smaller stays inside it.</summary>
    private static float Clamp(float position, float viewportStart, float viewportSize, float contentSize)
    {
        var low = viewportStart + Math.Min(0f, viewportSize - contentSize);
        var high = viewportStart + Math.Max(0f, viewportSize - contentSize);
        return Math.Clamp(position, low, high);
    }
}
