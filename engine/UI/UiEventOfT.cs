using Engine.Logging;

namespace Engine.UI;

/// <summary>A widget event with one argument (a toggle's new state, a slider's value).</summary>
/// <remarks>A listener that throws is logged and the others still run. Listeners added or removed during a call take effect from the next call. Main thread only.</remarks>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>; false when it is not there.</summary>
    public bool RemoveListener(Action<T> listener)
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

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        var listeners = _snapshot ??= [.. _listeners];
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A listener of a user-interface event threw");
            }
        }
    }
}
