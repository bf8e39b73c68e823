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
    [InlineData("services/official", "orvane.AOTGenerated", true)]
    [InlineData("services/official", "orvane.Generics", false)]
    [InlineData("services/official", "assembly-Script", true)]
    public void StoredFile_EncryptedOnlyWhereThePlayerDecrypts_IsTheNamedAssembly(string folder, string key, bool encrypted)
    {
        var entry = Entry(folder, key);
        var stored = File.ReadAllBytes(output.Path($"{folder}/Dll/{entry.Name}.{entry.Md5}.bytes"));
        Assert.Equal(encrypted, !IsPortableExecutable(stored));
        var image = encrypted ? output.Decrypt(stored) : stored;
        using var reader = new PEReader(new MemoryStream(image));
        var metadata = reader.GetMetadataReader();
        Assert.Equal(entry.Name, metadata.GetString(metadata.GetAssemblyDefinition().Name));
        if (!entry.IsHot)
        {
            var built = File.ReadAllBytes(Path.Combine(output.Inputs.MetadataFolder, entry.Name + ".dll"));
            Assert.Equal(built, image);
        }
    }

    [Theory]
    [InlineData("package", "1")]
    [InlineData("services/official", "2")]
    public void HotCode_DecryptedAndLoaded_ReportsItsContentVersion(string folder, string version)
    {
        using var engine = new TestEngine();
        var entry = Entry(folder, "assembly-Script");
        var image = output.Decrypt(File.ReadAllBytes(output.Path($"{folder}/Dll/{entry.Name}.{entry.Md5}.bytes")));
        var context = new AssemblyLoadContext("hot-code-" + version, isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(image));
            Activator.CreateInstance(assembly.GetType("Orvane.Entity.GameMain", throwOnError: true)!);
            Assert.Contains("Content version " + version, engine.Logs.AllMessages);
        }
        finally
        {
            context.Unload();
        }
    }

    private DllInfo Entry(string folder, string key)
    {
        var text = File.ReadAllText(output.Path(folder + "/Dll/VersionInfo.json"));
        return JsonConvert.DeserializeObject<HotFixVersionInfo>(text, TavikFramework.VersionJsonSerializerSettings)!.DllHashs[key];
    }

    private static bool IsPortableExecutable(byte[] bytes)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(bytes));
            return reader.HasMetadata;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
