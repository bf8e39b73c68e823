using Engine.Logging;
using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Plays its clip object, as a sound or as music, when one chosen kind of user-interface event reaches its object.</summary>
/// <remarks>It takes every kind of event (so an ancestor does not get the kinds it takes here), and plays on the configured one only.</remarks>
public class AudioEventTrigger : SceneBehaviour, IUiEventHandler
{
    [SerializeField]
    private AudioGroupType m_AudioGroupType = AudioGroupType.Sound;

    [SerializeField]
    private EventTriggerType m_EventTriggerType = EventTriggerType.PointerClick;

    [SerializeField]
    private AudioClipObject? m_AudioClipObject = null;

    /// <summary>Play as a sound or as music.</summary>
    public AudioGroupType AudioGroupType
    {
        get => m_AudioGroupType;
        set => m_AudioGroupType = value;
    }

    /// <summary>The one kind of event that plays the clip.</summary>
    public EventTriggerType EventTriggerType
    {
        get => m_EventTriggerType;
        set => m_EventTriggerType = value;
    }

    public AudioClipObject? AudioClipObject
    {
        get => m_AudioClipObject;
        set => m_AudioClipObject = value;
    }

    /// <inheritdoc/>
    public bool HandlesEvent(EventTriggerType kind) => kind is >= EventTriggerType.PointerEnter and <= EventTriggerType.Cancel;

    /// <inheritdoc/>
    public void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        switch (kind)
        {
            case EventTriggerType.PointerEnter: OnPointerEnter(eventData); break;
            case EventTriggerType.PointerExit: OnPointerExit(eventData); break;
            case EventTriggerType.PointerDown: OnPointerDown(eventData); break;
            case EventTriggerType.PointerUp: OnPointerUp(eventData); break;
            case EventTriggerType.PointerClick: OnPointerClick(eventData); break;
            case EventTriggerType.Drag: OnDrag(eventData); break;
            case EventTriggerType.Drop: OnDrop(eventData); break;
            case EventTriggerType.Scroll: OnScroll(eventData); break;
            case EventTriggerType.UpdateSelected: OnUpdateSelected(eventData); break;
            case EventTriggerType.Select: OnSelect(eventData); break;
            case EventTriggerType.Deselect: OnDeselect(eventData); break;
            case EventTriggerType.Move: OnMove(eventData); break;
            case EventTriggerType.InitializePotentialDrag: OnInitializePotentialDrag(eventData); break;
            case EventTriggerType.BeginDrag: OnBeginDrag(eventData); break;
            case EventTriggerType.EndDrag: OnEndDrag(eventData); break;
            case EventTriggerType.Submit: OnSubmit(eventData); break;
            case EventTriggerType.Cancel: OnCancel(eventData); break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter);

    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit);

    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp);

    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick);

    public void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag);

    public void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop);

    public void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll);

    public void OnUpdateSelected(PointerEventData eventData) => Execute(EventTriggerType.UpdateSelected);

    public void OnSelect(PointerEventData eventData) => Execute(EventTriggerType.Select);

    public void OnDeselect(PointerEventData eventData) => Execute(EventTriggerType.Deselect);

    public void OnMove(PointerEventData eventData) => Execute(EventTriggerType.Move);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag);

    public void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag);

    public void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag);

    public void OnSubmit(PointerEventData eventData) => Execute(EventTriggerType.Submit);

    public void OnCancel(PointerEventData eventData) => Execute(EventTriggerType.Cancel);

    /// <summary>Plays the clip object when <paramref name="eventTriggerType"/> is the configured kind.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The group type is neither <see cref="AudioGroupType.Sound"/> nor <see cref="AudioGroupType.Music"/>.</exception>
    public void Execute(EventTriggerType eventTriggerType)
    {
        if (eventTriggerType != m_EventTriggerType)
        {
            return;
        }
        switch (m_AudioGroupType)
        {
            case AudioGroupType.Music:
                Audio()?.PlayMusic(m_AudioClipObject, 0f, 0f);
                break;
            case AudioGroupType.Sound:
                Audio()?.PlaySound(m_AudioClipObject, 0f, 0f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(m_AudioGroupType), m_AudioGroupType, $"The audio trigger on '{SceneObject.Name}' plays as Sound or Music only.");
        }
    }

    private AudioComponent? Audio()
    {
        var audio = CoreMain.Audio;
        if (audio is null)
        {
            Log.Warning($"The audio trigger on '{SceneObject.Name}' found no audio component; nothing plays.");
        }
        return audio;
    }
}
