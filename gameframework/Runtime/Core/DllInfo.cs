using Newtonsoft.Json;

namespace Tavik.Framework.Runtime;

/// <summary>One assembly's entry in the version record. Its file is named <c>Name + "." + Md5 + ".bytes"</c>.</summary>
public class DllInfo
{
    public string? Name;

    /// <summary>Size in bytes of the stored (encrypted where encrypted) file.</summary>
    public long Size;

    /// <summary>MD5 of the stored file.</summary>
    public string? Md5;

    /// <summary>Hot-update code (stored encrypted, loaded as code) rather than supplementary metadata.</summary>
    public bool IsHot;

    /// <summary>The copy to load is the downloaded one under the protected storage path, not the package's.</summary>
    public bool Persistent;

    /// <summary>ECDSA P-256/SHA-256 signature of the stored file by the build step, base64; checked with the scene's public key.</summary>
    // Left out when absent, so unsigned records are written exactly as before.
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public string? Signature;
}
