using System.Collections.Concurrent;
using System.Text;

namespace Engine.Assets;

/// <summary>Named values substituted into catalog addresses, written as "{Name}"; one set per asset catalog.</summary>
/// <remarks>Thread-safe; values set during a run are gone when the run ends.</remarks>
public sealed class RuntimeProperties
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    public void SetPropertyValue(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value ?? "";
    }

    public string? GetPropertyValue(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Replaces every "{Name}" whose name is set; unknown names stay as written.</summary>
    public string EvaluateString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('{'))
        {
            return text;
        }
        var result = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                result.Append(text, i, text.Length - i);
                break;
            }
            result.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            if (_values.TryGetValue(name, out var value))
            {
                result.Append(value);
            }
            else
            {
                result.Append(text, open, close - open + 1);
            }
            i = close + 1;
        }
        return result.ToString();
    }

    internal void Clear() => _values.Clear();
}
