using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalServices.Features;

/// <summary>The service server's own signatures: MD5 (upper-case hex) of "name=value" pairs joined by "&amp;" and closed by "&amp;key=" and the family's key word.</summary>
/// <remarks>Written from the documented texts, independently of any client code, so the two sides check each other.</remarks>
internal static class ServiceSigner
{
    public static string Digest(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Closes a text of pairs with the key word and digests it; no key word gives a signature nothing matches.</summary>
    public static string Sign(string pairs, string? key) => key is null ? "NO-KEY" : Digest(pairs + "&key=" + key);

    /// <summary>Whether <paramref name="sign"/> is exactly the signature of <paramref name="pairs"/>.</summary>
    public static bool Matches(string? sign, string pairs, string? key) => key is not null && string.Equals(sign, Sign(pairs, key), StringComparison.Ordinal);

    public static string Pairs(params (string Name, object? Value)[] pairs)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(name).Append('=').Append(value switch
            {
                null => "",
                long number => number.ToString(CultureInfo.InvariantCulture),
                int number => number.ToString(CultureInfo.InvariantCulture),
                bool flag => flag ? "true" : "false",
                _ => value.ToString(),
            });
        }
        return text.ToString();
    }
}
