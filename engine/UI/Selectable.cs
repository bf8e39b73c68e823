using Engine.Scene;

namespace Engine.UI;

/// <summary>Base of widgets the pointer operates (buttons, toggles, sliders): interactable unless switched off here or by a canvas group.</summary>
/// <remarks>Uses none of the named scene callbacks, so subclasses may declare any of them.</remarks>
public abstract class Selectable : SceneBehaviour, IUiEventHandler
{
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;

    /// <summary>The widget's own switch; see <see cref="IsInteractable"/> for the groups above too.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>The graphic that shows the widget (its background), or null.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set => m_TargetGraphic = value;
    }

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
