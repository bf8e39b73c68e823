using System.Security.Cryptography;

namespace Tavik.Framework.Runtime;

/// <summary>Checks a stored assembly file against its record entry: size, MD5 (either case) and the build step's signature.</summary>
/// <remarks>Thread-safe for one key per caller; every check is over the stored bytes, before decryption.</remarks>
internal static class DllVerifier
{
    /// <summary>The check the bytes fail ("MD5 mismatch", a size or the signature), or null when they match the entry.</summary>
    /// <remarks>A bad signature is handled as an MD5 mismatch is; only its text names the signature.</remarks>
    public static string? FindMismatch(ReadOnlySpan<byte> stored, DllInfo info, ECDsa signatureKey)
    {
        if (stored.Length != info.Size)
        {
            return $"size mismatch: {stored.Length} bytes, the record says {info.Size}";
        }
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(stored, hash);
        if (!string.Equals(Convert.ToHexString(hash), info.Md5, StringComparison.OrdinalIgnoreCase))
        {
            return "MD5 mismatch";
        }
        if (!TryDecodeSignature(info.Signature, out var signature) || !signatureKey.VerifyData(stored, signature, HashAlgorithmName.SHA256))
        {
            return "signature mismatch (the signature does not verify)";
        }
        return null;
    }

    private static bool TryDecodeSignature(string? text, out byte[] signature)
    {
        signature = [];
        if (string.IsNullOrEmpty(text) || text.Length > 256)
        {
            return false;
        }
        try
        {
            signature = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
