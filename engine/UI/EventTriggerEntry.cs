namespace Engine.UI;

/// <summary>One entry of an event trigger: an event kind and the callback it runs.</summary>
public sealed class EventTriggerEntry
{
    /// <summary>The kind of event this entry takes; pointer click by default.</summary>
    public EventTriggerType EventId = EventTriggerType.PointerClick;

    /// <summary>Runs with the event's data.</summary>
    public UiEvent<PointerEventData> Callback { get; } = new();
}
