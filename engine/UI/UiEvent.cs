using Engine.Logging;

namespace Engine.UI;

/// <summary>A widget event without arguments (a button's click): listeners run in the order added.</summary>
/// <remarks>A listener that throws is logged and the others still run. Listeners added or removed during a call take effect from the next call. Main thread only.</remarks>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool RemoveListener(Action listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index < 0)
        {
            return false;
        }
        _listeners.RemoveAt(index);
        _snapshot = null;
        return true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A listener of a user-interface event threw");
            }
        }
    }
}
