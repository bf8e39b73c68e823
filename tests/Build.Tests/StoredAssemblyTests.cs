/*
 * Opens the stored assembly files of the shipped package and of the update, and checks which are
 * encrypted, which assembly each one holds and that the hot code runs. Stored finds a record entry
 * by key and reads the file named after its hash; the fixture then decrypts the bytes where
 * needed. The image is either inspected through its metadata or loaded into a load context of its
 * own.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Newtonsoft.Json;
using Tavik.Framework.Runtime;
using TestSupport;

namespace Build.Tests;

public sealed class StoredAssemblyTests(BuildOutput output) : IClassFixture<BuildOutput>
{
    [Theory]
    [InlineData("package", "orvane.AOTGenerated", true)]
    [InlineData("package", "orvane.Generics", false)]
    [InlineData("package", "assembly-Script", true)]
    [InlineData("services", "orvane.AOTGenerated", true)]
    [InlineData("services", "orvane.Generics", false)]
    [InlineData("services", "assembly-Script", true)]
    public void StoredFile_EncryptedOnlyWhereThePlayerDecrypts_IsTheNamedAssembly(string side, string key, bool encrypted)
    {
        var (entry, stored) = Stored(side, key);
        // Encryption is recognised by its effect: the stored bytes can no longer be read as an
        // assembly.
        Assert.Equal(encrypted, !IsPortableExecutable(stored));
        var image = encrypted ? output.Decrypt(stored) : stored;
        using var reader = new PEReader(new MemoryStream(image));
        var metadata = reader.GetMetadataReader();
        Assert.Equal(entry.Name, metadata.GetString(metadata.GetAssemblyDefinition().Name));
        // Entries that are not hot must give back the input file from the metadata folder byte for
        // byte. For hot code only the assembly name is compared here.
        if (!entry.IsHot)
        {
            var built = File.ReadAllBytes(Path.Combine(output.Inputs.MetadataFolder, entry.Name + ".dll"));
            Assert.Equal(built, image);
        }
    }

    [Theory]
    [InlineData("package", "1")]
    [InlineData("services", "2")]
    public void HotCode_DecryptedAndLoaded_ReportsItsContentVersion(string side, string version)
    {
        // Started before the hot code runs, because the version message is looked up in this
        // engine's logs.
        using var engine = new TestEngine();
        var image = output.Decrypt(Stored(side, "assembly-Script").Bytes);
        // A context per run lets two versions with the same assembly name be loaded in one
        // process, and a collectible one can be unloaded again.
        var context = new AssemblyLoadContext("hot-code-" + version, isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(image));
            // Constructing the object is enough to log the version, so the instance is not kept.
            Activator.CreateInstance(assembly.GetType("Orvane.Entity.GameMain", throwOnError: true)!);
            Assert.Contains("Content version " + version, engine.Logs.AllMessages);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>An entry of the shipped record or the update, and its stored file.</summary>
    private (DllInfo Entry, byte[] Bytes) Stored(string side, string key)
    {
        // Any side other than "package" selects the update.
        var (record, folder) = side == "package"
            ? ("package/Dll/VersionInfo.json", "package/Dll")
            : (RecordTests.Offers + "default.json", "services/official/Dll");
        var text = File.ReadAllText(output.Path(record));
        var entry = JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings)!.DllHashs[key];
        return (entry, File.ReadAllBytes(output.Path($"{folder}/{entry.Name}.{entry.Md5}.bytes")));
    }

    private static bool IsPortableExecutable(byte[] bytes)
    {
        try
        {
            // PEReader parses the headers when they are first asked for, so HasMetadata has to be
            // read inside the try block.
            using var reader = new PEReader(new MemoryStream(bytes));
            return reader.HasMetadata;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
