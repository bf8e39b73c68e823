using Engine.Scene;

namespace Engine.UI;

/// <summary>Keeps at most one of its enabled toggles on; with <see cref="AllowSwitchOff"/> off, clicking the one that is on leaves it on.</summary>
public sealed class ToggleGroup : SceneBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    /// <summary>Whether any member is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var toggle in _toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The members that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Turns every member off, notifying their listeners.</summary>
    public void SetAllTogglesOff()
    {
        var allow = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                toggle.IsOn = false;
            }
        }
        finally
        {
            m_AllowSwitchOff = allow;
        }
    }

    /// <summary>Turns the other members off because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (var other in _toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                if (notify)
                {
                    other.IsOn = false;
                }
                else
                {
                    other.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    internal bool IsMember(Toggle toggle) => _toggles.Contains(toggle);

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);
}
