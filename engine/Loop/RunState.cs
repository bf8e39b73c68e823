using Engine.Logging;

namespace Engine.Loop;

/// <summary>What libraries above the engine keep for one engine run (settings set at run time, a flag of work in flight), ended with the run.</summary>
/// <remarks>
/// A value is made on first use in a run, so every run starts from the state of first use. When the run is disposed, values
/// that are disposable are disposed, last made first; nothing carries over into the next run. Safe to use from any thread.
/// </remarks>
public sealed class RunState : IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<object, object> _values = [];
    private readonly List<object> _order = [];
    private bool _disposed;

    /// <summary>This run's value for <paramref name="key"/>, made by the key on first use.</summary>
    /// <exception cref="ObjectDisposedException">The run has ended.</exception>
    public T Get<T>(RunStateKey<T> key)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_values.TryGetValue(key, out var value))
            {
                value = key.Create() ?? throw new InvalidOperationException($"The run state key for {typeof(T).Name} made no value.");
                _values.Add(key, value);
                _order.Add(value);
            }
            return (T)value;
        }
    }

    public void Dispose()
    {
        object[] values;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            values = [.. _order];
            _values.Clear();
            _order.Clear();
        }
        for (var i = values.Length - 1; i >= 0; i--)
        {
            try
            {
                (values[i] as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Engine shutdown");
            }
        }
    }
}
