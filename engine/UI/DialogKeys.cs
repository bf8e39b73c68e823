using Engine.Scene;

namespace Engine.UI;

/// <summary>The keys of a dialog or screen: on its canvas's object, the submit key (Enter) clicks <see cref="Submit"/> and the cancel key (Escape) clicks <see cref="Cancel"/>.</summary>
/// <remarks>
/// The event system gives each key to the topmost canvas that takes it, so an open dialog takes the keys before what
/// lies below it. A button that is hidden, disabled or not interactable takes no key; the key then goes on to the
/// canvases below. Main thread only.
/// </remarks>
public sealed class DialogKeys : SceneBehaviour, IUiEventHandler
{
    [SerializeField] private Button? m_Submit;
    [SerializeField] private Button? m_Cancel;

    /// <summary>The button the submit key clicks; null takes no submit key.</summary>
    public Button? Submit
    {
        get => m_Submit;
        set => m_Submit = value;
    }

    /// <summary>The button the cancel key clicks; null takes no cancel key.</summary>
    public Button? Cancel
    {
        get => m_Cancel;
        set => m_Cancel = value;
    }

    /// <summary>Whether either button can be clicked now: the dialog still waits for an answer.</summary>
    public bool IsWaiting => CanClick(m_Submit) || CanClick(m_Cancel);

    /// <summary>Gives the dialog at <paramref name="dialog"/> its keys, on its own canvas's object, else on the nearest sorting canvas above it; the component is added once.</summary>
    public static DialogKeys Set(SceneObject dialog, Button? submit, Button? cancel)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var holder = dialog.GetComponent<Canvas>() is null ? SortingCanvasAbove(dialog) ?? dialog : dialog;
        var keys = holder.GetComponent<DialogKeys>() ?? holder.AddComponent<DialogKeys>();
        keys.m_Submit = submit;
        keys.m_Cancel = cancel;
        return keys;
    }

    // A canvas of the dialog's own counts even before it sorts on its own (a form's is switched to it as the form opens).
    private static SceneObject? SortingCanvasAbove(SceneObject dialog)
    {
        for (var t = dialog.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsSortingRoot: true })
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public bool HandlesEvent(EventTriggerType kind) => kind switch
    {
        EventTriggerType.Submit => CanClick(m_Submit),
        EventTriggerType.Cancel => CanClick(m_Cancel),
        _ => false,
    };

    public void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        var button = kind == EventTriggerType.Submit ? m_Submit : kind == EventTriggerType.Cancel ? m_Cancel : null;
        if (CanClick(button))
        {
            // A button takes submit as a click.
            button!.OnUiEvent(EventTriggerType.Submit, eventData);
        }
    }

    private static bool CanClick(Button? button) => button is { IsAlive: true, IsActiveAndEnabledNow: true } && button.IsInteractable();
}
