using Engine.Scene;

namespace Engine.UI;

/// <summary>Base of widgets the pointer operates (buttons, toggles, sliders): interactable unless switched off here or by a canvas group.</summary>
/// <remarks>
/// The target graphic is drawn tinted by <see cref="CurrentTint"/>, read as it is drawn. Uses none of the named scene
/// callbacks, so subclasses may declare any of them.
/// </remarks>
public abstract class Selectable : SceneBehaviour, IUiEventHandler
{
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private ColorBlock m_Colors = new();

    /// <summary>The widget's own switch; see <see cref="IsInteractable"/> for the groups above too.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>The graphic that shows the widget and takes its state tints; null uses the first graphic on the widget's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set => m_TargetGraphic = value;
    }

    /// <summary>The graphic tinted by state: <see cref="TargetGraphic"/>, or the first graphic on this object.</summary>
    public Graphic? EffectiveTargetGraphic => m_TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>The tints of the target graphic by state.</summary>
    public ColorBlock Colors
    {
        get => m_Colors;
        set => m_Colors = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tint the target graphic has now: disabled, pressed, highlighted or normal, in that order of precedence.</summary>
    public Mathematics.Colour CurrentTint =>
        !IsInteractable() ? m_Colors.DisabledColor
        : IsPressed ? m_Colors.PressedColor
        : IsPointerInside ? m_Colors.HighlightedColor
        : m_Colors.NormalColor;

    /// <summary>Whether the widget responds now: its own switch on, and every canvas group above interactable.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Whether the pointer is over the widget.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>Whether the primary button went down on the widget and is still held.</summary>
    public bool IsPressed { get; private set; }

    public virtual bool HandlesEvent(EventTriggerType kind) =>
        kind is EventTriggerType.PointerEnter or EventTriggerType.PointerExit or EventTriggerType.PointerDown or EventTriggerType.PointerUp
            or EventTriggerType.Select or EventTriggerType.Deselect;

    public virtual void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        switch (kind)
        {
            case EventTriggerType.PointerEnter:
                IsPointerInside = true;
                break;
            case EventTriggerType.PointerExit:
                IsPointerInside = false;
                break;
            case EventTriggerType.PointerDown:
                IsPressed = IsInteractable();
                break;
            case EventTriggerType.PointerUp:
                IsPressed = false;
                break;
        }
    }
}
