using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Tavik.Framework.Runtime;

/// <summary>The asset catalog's check of remote catalog documents: the build step's signature, checked with the key that checks the assemblies.</summary>
/// <remarks>
/// The signature file beside a remote catalog holds the base64 ECDSA P-256 / SHA-256 signature (IEEE P1363) of the
/// document's bytes. The catalog lists every bundle with its size and MD5, so a signed catalog vouches for the bundles too.
/// </remarks>
internal static class CatalogVerifier
{
    /// <summary>Installs the check on a catalog; the key is read from the framework object at each check.</summary>
    public static void Install(AssetCatalog catalog) => catalog.RemoteCatalogCheck = FindMismatch;

    /// <summary>Why the document is refused, or null when its signature verifies.</summary>
    public static string? FindMismatch(string address, ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature)
    {
        var text = Encoding.ASCII.GetString(signature).Trim();
        var decoded = new byte[64];
        if (text.Length == 0 || !Convert.TryFromBase64String(text, decoded, out var length) || length != decoded.Length)
        {
            return "the signature file does not hold a signature";
        }
        try
        {
            using var key = TavikFramework.GetSignatureKey();
            return key.VerifyData(document, decoded, HashAlgorithmName.SHA256) ? null : "the signature does not verify";
        }
        catch (InvalidOperationException exception)
        {
            return exception.Message;
        }
    }
}
