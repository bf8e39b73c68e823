using System.Security.Cryptography;
using System.Text;
using ContentBuild;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Build.Tests;

/// <summary>One build of the repository's content into a temporary folder, shared by the tests that only read it.</summary>
public sealed class BuildOutput : IDisposable
{
    public BuildOutput()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "content-build-" + Guid.NewGuid().ToString("N"));
        Inputs = BuildInputs.FromRepository(Repository.Root);
        Assert.True(File.Exists(Inputs.ShippedHotCode), "The content is not built; build Tavik.slnx first.");
        Result = ContentBuilder.Run(Inputs, Root);
        var settings = JObject.Parse(File.ReadAllText(Inputs.SettingsFile));
        Key = Encoding.ASCII.GetBytes((string)settings["dllEncryptKey"]!);
        IV = Encoding.ASCII.GetBytes((string)settings["dllEncryptIV"]!);
        PublicKey = Convert.FromBase64String((string)settings["signaturePublicKey"]!);
    }

    public string Root { get; }

    public BuildInputs Inputs { get; }

    public BuildResult Result { get; }

    /// <summary>The development cipher and public key, as the build settings hold them.</summary>
    public byte[] Key { get; }

    public byte[] IV { get; }

    public byte[] PublicKey { get; }

    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    public byte[] Decrypt(byte[] stored)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.DecryptCbc(stored, IV, PaddingMode.PKCS7);
    }

    public bool Verifies(byte[] stored, string signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(PublicKey, out _);
        return key.VerifyData(stored, Convert.FromBase64String(signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Every file under a folder, by "/"-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => System.IO.Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>A copy of a finished output in a fresh folder, for tests that build again.</summary>
    public string CopyTo(string folder)
    {
        foreach (var (relative, bytes) in Snapshot(Root))
        {
            var target = System.IO.Path.Combine(folder, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        return folder;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
