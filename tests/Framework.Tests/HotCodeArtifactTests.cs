using System.Runtime.Loader;
using TestSupport;

namespace Framework.Tests;

public sealed class HotCodeArtifactTests
{
    [Fact]
    public void AssemblyScriptArtifact_LoadedFromBytes_StartsGameMain()
    {
        using var engine = new TestEngine();
        var folder = Path.Combine(Repository.Root, "artifacts", "hotcode");
        var dll = Path.Combine(folder, "Assembly-Script.dll");
        Assert.True(File.Exists(dll), "The hot code is not built; build Tavik.slnx first.");
        using var image = new MemoryStream(File.ReadAllBytes(dll));
        using var symbols = new MemoryStream(File.ReadAllBytes(Path.Combine(folder, "Assembly-Script.pdb")));
        var context = new AssemblyLoadContext("hot-code", isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(image, symbols);
            Assert.Equal("Assembly-Script", assembly.GetName().Name);
            Assert.Same(context, AssemblyLoadContext.GetLoadContext(assembly));
            // Only the bytes bring it in: no project the tests load references it.
            Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name == "Assembly-Script");

            var entry = assembly.GetType("Orvane.Entity.GameMain", throwOnError: true)!;
            Assert.NotNull(entry.GetConstructor(Type.EmptyTypes));
            Assert.NotNull(Activator.CreateInstance(entry));
            Assert.Contains("GameMain started", engine.Logs.AllMessages);
        }
        finally
        {
            context.Unload();
        }
    }
}
