using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ContentBuild;

/// <summary>Signs stored files with ECDSA P-256 over SHA-256 and keeps each signature for as long as the bytes stay the same.</summary>
/// <remarks>
/// ECDSA signatures are randomised, so an unchanged file would get a new signature on every build; the cache, keyed by
/// the SHA-256 of the bytes, keeps the output byte-identical. A cached signature is reused only when it verifies with
/// the current key, so a changed key re-signs everything.
/// </remarks>
internal sealed class FileSigner
{
    private readonly ECDsa _key;
    private readonly Dictionary<string, string> _cached;
    private readonly SortedDictionary<string, string> _used = new(StringComparer.Ordinal);

    private FileSigner(ECDsa key, Dictionary<string, string> cached)
    {
        _key = key;
        _cached = cached;
    }

    /// <summary>Opens the cache file; a missing or unreadable one starts an empty cache.</summary>
    public static FileSigner Open(ECDsa key, string cacheFile)
    {
        var cached = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(cacheFile) && JObject.Parse(File.ReadAllText(cacheFile)) is { } root)
            {
                foreach (var (hash, value) in root)
                {
                    if (value is { Type: JTokenType.String })
                    {
                        cached[hash] = (string)value!;
                    }
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only a cost: every file is signed anew.
            Console.WriteLine("ContentBuild: the signature cache " + cacheFile + " is unreadable and is rebuilt: " + exception.Message);
        }
        return new FileSigner(key, cached);
    }

    /// <summary>The base64 signature (IEEE P1363, r then s, 64 bytes) of <paramref name="data"/>.</summary>
    public string Sign(byte[] data)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(data));
        if (_used.TryGetValue(hash, out var signature))
        {
            return signature;
        }
        if (!_cached.TryGetValue(hash, out signature) || !Verifies(data, signature))
        {
            signature = Convert.ToBase64String(_key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }
        _used[hash] = signature;
        return signature;
    }

    /// <summary>The cache's new content: the signatures of this build's files, in hash order.</summary>
    public byte[] CacheBytes()
    {
        var root = new JObject();
        foreach (var (hash, signature) in _used)
        {
            root[hash] = signature;
        }
        return System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented) + "\n");
    }

    private bool Verifies(byte[] data, string signature)
    {
        try
        {
            return _key.VerifyData(data, Convert.FromBase64String(signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
