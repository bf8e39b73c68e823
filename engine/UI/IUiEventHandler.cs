namespace Engine.UI;

/// <summary>A component that takes user-interface events; the event system finds it on the hit object or its nearest ancestor that handles the kind.</summary>
/// <remarks>Pointer enter and exit go to every object the pointer enters or leaves; select, deselect, update-selected and move go to the selected object; submit and cancel to the topmost canvas that takes them, the selected object first on its own canvas. Called in the input stage, on the main thread; only while the component is active and enabled.</remarks>
public interface IUiEventHandler
{
    /// <summary>Whether this component takes events of <paramref name="kind"/>.</summary>
    bool HandlesEvent(EventTriggerType kind);

    /// <summary>Takes one event.</summary>
    /// <remarks>The event data object is reused; it is only valid during the call.</remarks>
    void OnUiEvent(EventTriggerType kind, PointerEventData eventData);
}
