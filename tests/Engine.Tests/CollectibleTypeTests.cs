using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Engine.Assets;
using Engine.Scene;
using Engine.Serialization;
using TestSupport;

namespace Engine.Tests;

/// <summary>Types of unloaded hot code must not be pinned by the engine's per-type caches.</summary>
public sealed class CollectibleTypeTests
{
    // By full name only: the engine then finds it among the loaded assemblies, as it finds hot code.
    private const string Walker = "CollectibleFixture.Walker";

    [Fact]
    public void PerTypeCaches_TypesOfUnloadedContext_AreCollected()
    {
        var context = UseFixtureAndUnload();
        for (var i = 0; i < 50 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the unloaded code context is still reachable");
    }

    // Kept out of line so no local of the caller holds a fixture type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseFixtureAndUnload()
    {
        var context = new AssemblyLoadContext("collectible-fixture", isCollectible: true);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "CollectibleFixture.dll"));
        var assembly = context.LoadFromStream(new MemoryStream(bytes));
        RunThroughCaches(assembly);
        context.Unload();
        return new WeakReference(context);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunThroughCaches(Assembly assembly)
    {
        var walkerType = assembly.GetType("CollectibleFixture.Walker", throwOnError: true)!;
        var routeType = assembly.GetType("CollectibleFixture.Route", throwOnError: true)!;
        var waypointType = assembly.GetType("CollectibleFixture.Waypoint", throwOnError: true)!;
        using (var engine = new TestEngine())
        {
            // Callback tables.
            var added = new SceneObject("added").AddComponent(walkerType);
            Assert.Equal(1, (int)walkerType.GetField("Woken")!.GetValue(added)!);
            // Scene field plans, resolved by the file's own type name (the fixture is not in the default context).
            var file = SceneFile.Parse("""
                {"objects":[{"name":"w","components":[{"type":"WALKER","fields":{
                  "Points":[{"Label":"a","At":{"X":1,"Y":2,"Z":3}}],"Turns":{"left":{"X":0,"Y":0.7071,"Z":0,"W":0.7071}}}}]}]}
                """.Replace("WALKER", Walker, StringComparison.Ordinal), "walker.scene.json");
            var tops = SceneFile.Instantiate(file, SceneManager.ActiveScene, parent: null);
            Assert.Single(tops);
            engine.Step();
            // Data asset plans.
            var route = DataAsset.FromJson(routeType, """{"Points":[{"Label":"b"}],"Tint":{"R":1,"G":0,"B":0,"A":1}}""", "route.json");
            Assert.Equal("route", route.Name);
            // The strict engine JSON's plans.
            Assert.NotNull(EngineJson.FromJson("""{"Label":"c","At":{"X":1,"Y":0,"Z":0}}""", waypointType, EngineJsonReadMode.Strict));
        }
    }
}
