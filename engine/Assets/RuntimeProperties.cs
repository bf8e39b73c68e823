using System.Collections.Concurrent;
using System.Text;

namespace Engine.Assets;

/// <summary>Named values substituted into catalog addresses, written as "{Name}".</summary>
public static class RuntimeProperties
{
    private static readonly ConcurrentDictionary<string, string> s_values = new(StringComparer.Ordinal);

    public static void SetPropertyValue(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_values[name] = value ?? "";
    }

    public static string? GetPropertyValue(string name) => s_values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Replaces every "{Name}" whose name is set; unknown names stay as written.</summary>
    public static string EvaluateString(string text)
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
            if (s_values.TryGetValue(name, out var value))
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

    internal static void Clear() => s_values.Clear();
}
