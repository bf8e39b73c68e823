using System.Globalization;
using System.Text;

namespace TavikMail.Runtime;

/// <summary>The one builder of signature texts: name=value pairs joined by "&amp;", ended by "&amp;key=" and the family's key word.</summary>
/// <remarks>
/// Texts go in unchanged (no escaping); an absent text adds nothing after "="; numbers are invariant decimal; flags are
/// "true" or "false". The digest of a text is <see cref="TavikMailRuntime.GenerateSign"/>.
/// </remarks>
internal static class SignText
{
    /// <summary>The text of <paramref name="pairs"/> in their order, closed by <paramref name="key"/>.</summary>
    public static string Pairs(string key, params (string Name, object? Value)[] pairs)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(name).Append('=').Append(Value(value));
        }
        return Close(text.ToString(), key);
    }

    /// <summary>Pairs written as an interpolated text, numbers invariant, closed by <paramref name="key"/>.</summary>
    public static string Build(FormattableString pairs, string key) => Close(Invariant(pairs), key);

    /// <summary>Appends "&amp;key=" and the key word to pairs already written.</summary>
    public static string Close(string pairs, string key) => pairs + "&key=" + key;

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Value(object? value) => value switch
    {
        null => "",
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
