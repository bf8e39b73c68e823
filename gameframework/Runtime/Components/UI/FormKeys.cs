using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The form manager's keys on a form's object: the cancel key (Escape) closes the form when it is the top screen that may go.</summary>
/// <remarks>
/// A form whose object takes the cancel key itself (its own <see cref="DialogKeys"/>) keeps it. On the shared mask it
/// takes both keys and does nothing, so what lies below a masked form takes no key. Main thread only.
/// </remarks>
internal sealed class FormKeys : SceneBehaviour, IUiEventHandler
{
    private UIComponent? _manager;
    private HandleUIForm? _record;
    private bool _barrier;

    /// <summary>Gives a form's object (or, with <paramref name="barrier"/>, the mask's) the manager's keys.</summary>
    public static void Attach(SceneObject formObject, UIComponent manager, HandleUIForm record, bool barrier)
    {
        var keys = formObject.GetComponent<FormKeys>() ?? formObject.AddComponent<FormKeys>();
        keys._manager = manager;
        keys._record = record;
        keys._barrier = barrier;
    }

    public bool HandlesEvent(EventTriggerType kind)
    {
        if (_barrier)
        {
            return kind is EventTriggerType.Submit or EventTriggerType.Cancel;
        }
        return kind == EventTriggerType.Cancel && _manager is not null && _record is not null && !OtherHandlerTakes(kind) && _manager.ClosesOnCancel(_record);
    }

    public void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        if (!_barrier && kind == EventTriggerType.Cancel && _manager is not null && _record is not null && !OtherHandlerTakes(kind) && _manager.ClosesOnCancel(_record))
        {
            _manager.CloseOnCancel(_record);
        }
    }

    private bool OtherHandlerTakes(EventTriggerType kind)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!ReferenceEquals(components[i], this) && components[i] is SceneBehaviour { IsActiveAndEnabledNow: true } and IUiEventHandler handler && handler.HandlesEvent(kind))
            {
                return true;
            }
        }
        return false;
    }
}
