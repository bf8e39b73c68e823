using System.Text;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>The MD5 digest of a text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    /// <remarks>Uses the one-shot hash, so it may be called from any thread.</remarks>
    public static class MD5
    {
        /// <exception cref="ArgumentNullException">A null text.</exception>
        public static string Encrypt(string content)
        {
            var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content));
            return BitConverter.ToString(digest).Replace("-", "", StringComparison.Ordinal).ToLowerInvariant();
        }

        /// <summary>The same digest text as <see cref="Encrypt"/>, written byte by byte.</summary>
        /// <exception cref="ArgumentNullException">A null text.</exception>
        public static string Encrypt32(string content)
        {
            var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content));
            var text = new StringBuilder(32);
            foreach (var b in digest)
            {
                text.Append(b.ToString("x").PadLeft(2, '0'));
            }
            return text.ToString().PadLeft(32, '0');
        }
    }
}
