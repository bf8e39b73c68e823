/*
 * Turns pointer presses, drags and property writes into one number and lays out a fill and a
 * handle to match. Pointer positions become a fraction of the track, then a value, and reach Set
 * through NormalizedValue and Value; Set limits the value, stores it, redraws and then notifies.
 * Changes to the range or rounding also go through Set and may notify, while changes to direction
 * or rectangles only redraw.
 */
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle; pressing or dragging on it sets the value at the pointer.</summary>
/// <remarks>The fill's anchors span from the start to the value; the handle's anchors sit at the value. Both are updated whenever the value is set.</remarks>
public sealed class Slider : Selectable
{
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private float m_Value;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private SliderDirection m_Direction;
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;

    /// <summary>Called with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Moving a bound re-limits the value and may notify. With range 0 to 1 and value 0,
            // setting the minimum to 10 gives 1, and then setting the maximum to 20 gives 10, so
            // listeners hear twice.
            Set(m_Value, notify: true);
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, notify: true);
        }
    }

    /// <summary>Rounds values to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, notify: true);
        }
    }

    public SliderDirection Direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept within the range (and whole when asked).</summary>
    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 rather than dividing zero by zero. Reversed bounds still work:
        // minimum 10, maximum 0 and value 7.5 give 0.25.
        get => m_MaxValue == m_MinValue ? 0f : Math.Clamp((m_Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => Value = m_MinValue + ((m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override bool HandlesEvent(EventTriggerType kind) =>
        kind is EventTriggerType.InitializePotentialDrag or EventTriggerType.BeginDrag or EventTriggerType.Drag || base.HandlesEvent(kind);

    public override void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        base.OnUiEvent(kind, eventData);
        // The interactable test covers both kinds and runs on each event, so a drag stops moving
        // the value once the widget is switched off.
        if (kind is EventTriggerType.PointerDown or EventTriggerType.Drag && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    private void SetFromPointer(Vec2 screenPoint)
    {
        // Anchors are fractions of the parent, so the fill's parent is the track to measure
        // against; without one, the slider's own rectangle serves.
        var area = m_FillRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (area is null || RectLayout.GetScreenRect(area) is not { } rect || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        // For a track starting at X 100 and 200 wide, a pointer at 150 gives 0.25 left to right
        // and 0.75 right to left. Results beyond the ends are clamped by NormalizedValue.
        var t = m_Direction switch
        {
            SliderDirection.LeftToRight => (screenPoint.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.Right - screenPoint.X) / rect.Width,
            SliderDirection.BottomToTop => (rect.Bottom - screenPoint.Y) / rect.Height,
            _ => (screenPoint.Y - rect.Y) / rect.Height,
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Sorting the bounds matters because Math.Clamp throws when its minimum exceeds its
        // maximum.
        var low = Math.Min(m_MinValue, m_MaxValue);
        var high = Math.Max(m_MinValue, m_MaxValue);
        var clamped = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (m_WholeNumbers)
        {
            // Halves round to the even number, so 2.5 becomes 2.
            clamped = MathF.Round(clamped);
        }
        var changed = clamped != m_Value;
        m_Value = clamped;
        // Runs even if the value is unchanged, since a moved bound shifts its fraction, and before
        // the callback, so listeners see the finished state.
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var reversed = m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var vertical = m_Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (m_FillRect is { } fill)
        {
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            var (min, max) = reversed ? (1f - t, 1f) : (0f, t);
            fill.AnchorMin = vertical ? new Vec2(0f, min) : new Vec2(min, 0f);
            fill.AnchorMax = vertical ? new Vec2(1f, max) : new Vec2(max, 1f);
        }
        if (m_HandleRect is { } handle)
        {
            var at = reversed ? 1f - t : t;
            handle.AnchorMin = vertical ? new Vec2(0f, at) : new Vec2(at, 0f);
            handle.AnchorMax = vertical ? new Vec2(1f, at) : new Vec2(at, 1f);
        }
    }

    /// <summary>
    /// Places the visuals from the serialized fields, without limiting the stored value or
    /// notifying.
    /// </summary>
    private void OnSceneEnable() => UpdateVisuals();
}
