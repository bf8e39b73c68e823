using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Engine.Storage;
using Tavik.Framework.Runtime;

namespace ContentBuild;

/// <summary>One assembly as the player stores it: encrypted where the player decrypts it, named by its MD5, signed.</summary>
internal sealed class StoredAssembly
{
    private StoredAssembly(string name, bool isHot, bool isEncrypted, byte[] bytes, string signature)
    {
        Name = name;
        IsHot = isHot;
        IsEncrypted = isEncrypted;
        Bytes = bytes;
        Md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        Signature = signature;
    }

    /// <summary>The assembly's simple name: the record key and the stem of its file name.</summary>
    public string Name { get; }

    public bool IsHot { get; }

    public bool IsEncrypted { get; }

    /// <summary>The stored bytes (after encryption).</summary>
    public byte[] Bytes { get; }

    /// <summary>The lower-case MD5 hex of <see cref="Bytes"/>.</summary>
    public string Md5 { get; }

    public string Signature { get; }

    public string FileName => FileNames.AssemblyFile(Name, Md5);

    public DllInfo ToEntry() => new() { Name = Name, Size = Bytes.LongLength, Md5 = Md5, IsHot = IsHot, Persistent = false };

    /// <summary>Reads an assembly file, checks that it is the named assembly, and stores it.</summary>
    /// <remarks>Hot code is always encrypted; metadata only when its name holds one of <see cref="TavikFramework.EncryptAOTDllNames"/>, as the player decides.</remarks>
    /// <exception cref="BuildException">The file is missing, not an assembly, or another assembly.</exception>
    public static StoredAssembly Store(string path, string? expectedName, bool isHot, BuildSettings settings, FileSigner signer)
    {
        byte[] image;
        try
        {
            image = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"Cannot read the assembly {path} (is the content built?): {exception.Message}", exception);
        }
        var name = AssemblyName(image, path);
        if (expectedName is not null && name != expectedName)
        {
            throw new BuildException($"The assembly {path} is '{name}', not '{expectedName}'.");
        }
        if (!PathContainment.IsPlainName(name))
        {
            throw new BuildException($"The assembly name '{name}' of {path} is not a plain file name.");
        }
        var encrypt = isHot || TavikFramework.EncryptAOTDllNames.Any(fragment => name.Contains(fragment, StringComparison.Ordinal));
        var bytes = encrypt ? Encrypt(image, settings) : image;
        return new StoredAssembly(name, isHot, encrypt, bytes, signer.Sign(bytes));
    }

    private static byte[] Encrypt(byte[] image, BuildSettings settings)
    {
        using var aes = Aes.Create();
        aes.Key = settings.Key;
        return aes.EncryptCbc(image, settings.IV, PaddingMode.PKCS7);
    }

    private static string AssemblyName(byte[] image, string path)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(image));
            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                throw new BuildException($"The file {path} is a module, not an assembly.");
            }
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException)
        {
            throw new BuildException($"The file {path} is not a .NET assembly: {exception.Message}", exception);
        }
    }
}
