namespace Engine.UI;

/// <summary>A button: a click (pointer pressed and released over it, or submit while selected) calls <see cref="OnClick"/>'s listeners.</summary>
/// <remarks>Nothing happens while it is not interactable. A listener that throws is logged and the others still run.</remarks>
public class Button : Selectable
{
    /// <summary>The click event.</summary>
    public UiEvent OnClick { get; } = new();

    public override bool HandlesEvent(EventTriggerType kind) =>
        kind is EventTriggerType.PointerClick or EventTriggerType.Submit || base.HandlesEvent(kind);

    public override void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        base.OnUiEvent(kind, eventData);
        if (kind is EventTriggerType.PointerClick or EventTriggerType.Submit && IsActiveAndEnabledNow && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
