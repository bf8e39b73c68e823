using Engine.Scene;

namespace Engine.UI;

/// <summary>A list of entries, each running its callback when an event of its kind reaches the object.</summary>
public class EventTrigger : SceneBehaviour, IUiEventHandler
{
    /// <summary>The entries, in the order they run.</summary>
    public List<EventTriggerEntry> Triggers = [];

    /// <summary>Adds an entry for <paramref name="kind"/> running <paramref name="callback"/>.</summary>
    public EventTriggerEntry Add(EventTriggerType kind, Action<PointerEventData> callback)
    {
        var entry = new EventTriggerEntry { EventId = kind };
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
        return entry;
    }

    public virtual bool HandlesEvent(EventTriggerType kind)
    {
        foreach (var entry in Triggers)
        {
            if (entry.EventId == kind)
            {
                return true;
            }
        }
        return false;
    }

    public virtual void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventId == kind)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }
}
