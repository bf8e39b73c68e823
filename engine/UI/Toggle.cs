using Engine.Scene;

namespace Engine.UI;

/// <summary>An on/off switch: a click flips it; its <see cref="Graphic"/> (the check mark) is shown while on; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable
{
    [SerializeField] private bool m_IsOn = true;
    [SerializeField] private Graphic? m_Graphic;
    [SerializeField] private ToggleGroup? m_Group;

    /// <summary>Called with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The state; setting it notifies listeners and the group when it changes.</summary>
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowState();
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group?.Remove(this);
            m_Group = value;
            if (value is not null && IsActiveAndEnabledNow)
            {
                value.Add(this);
                if (m_IsOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override bool HandlesEvent(EventTriggerType kind) =>
        kind is EventTriggerType.PointerClick or EventTriggerType.Submit || base.HandlesEvent(kind);

    public override void OnUiEvent(EventTriggerType kind, PointerEventData eventData)
    {
        base.OnUiEvent(kind, eventData);
        if (kind is EventTriggerType.PointerClick or EventTriggerType.Submit && IsInteractable())
        {
            // A group that may not be left empty keeps its last toggle on.
            if (m_IsOn && m_Group is { AllowSwitchOff: false } && m_Group.IsMember(this))
            {
                return;
            }
            IsOn = !m_IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }
        m_IsOn = value;
        ShowState();
        if (value && m_Group is not null && m_Group.IsMember(this))
        {
            m_Group.NotifyToggleOn(this, notify);
        }
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (m_Graphic is { IsAlive: true } graphic)
        {
            graphic.Enabled = m_IsOn;
        }
    }

    private void OnSceneEnable()
    {
        ShowState();
        if (m_Group is { } group)
        {
            group.Add(this);
            if (m_IsOn)
            {
                group.NotifyToggleOn(this, notify: false);
            }
        }
    }

    private void OnSceneDisable() => m_Group?.Remove(this);
}
