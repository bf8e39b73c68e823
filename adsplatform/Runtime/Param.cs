namespace AdsPlatform.Runtime;

/// <summary>The string-keyed option bag of ad requests: options only one network understands travel here.</summary>
/// <remarks>
/// Keys compare by exact, case-sensitive ordinal text; values may be of any type, null included. Reads cast exactly:
/// a stored <see cref="int"/> is not readable as <see cref="long"/>. The caller fills the bag before a call and the
/// platform reads it during the call, on the calling thread; it has no lock.
/// </remarks>
public class Param
{
    private readonly Dictionary<string, object?> Params = new(StringComparer.Ordinal);

    /// <summary>Adds a pair; there is no replace.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> is already present; the first value stays.</exception>
    public void SetPara(string key, object? value) => Params.Add(key, value);

    /// <summary>Whether <paramref name="key"/> is present, also when its value is null.</summary>
    public bool Exist(string key) => Params.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/> cast exactly to <typeparamref name="T"/>; the default of <typeparamref name="T"/> when absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is of another run-time type.</exception>
    /// <exception cref="NullReferenceException">The stored value is null and <typeparamref name="T"/> is a value type.</exception>
    public T GetPara<T>(string key)
    {
        TryGetPara<T>(key, out var value);
        return value;
    }

    /// <summary>Reads as <see cref="GetPara{T}(string)"/> does; false (and the default) when the key is absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is of another run-time type.</exception>
    /// <exception cref="NullReferenceException">The stored value is null and <typeparamref name="T"/> is a value type.</exception>
    public bool TryGetPara<T>(string key, out T value)
    {
        if (!Params.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }
        value = Cast<T>(key, stored);
        return true;
    }

    private static T Cast<T>(string key, object? stored)
    {
        if (stored is null)
        {
            if (default(T) is not null)
            {
                throw new NullReferenceException($"The option '{key}' holds null, which cannot be read as {typeof(T).Name}.");
            }
            return default!;
        }
        if (stored is T typed)
        {
            return typed;
        }
        throw new InvalidCastException($"The option '{key}' holds a {stored.GetType().Name}, not a {typeof(T).Name}.");
    }
}
