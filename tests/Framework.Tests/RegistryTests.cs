using Engine.Assets;
using Engine.Scene;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix.Base;
using TestSupport;

namespace Framework.Tests;

public sealed class RegistryTests
{
    public class DuplicateProbe : TavikFrameworkComponent
    {
        public int Launches;

        public override Task Launcher()
        {
            Launches++;
            return Task.CompletedTask;
        }
    }

    public class BaseConfig : ComponentConfig
    {
    }

    public class DerivedConfig : BaseConfig
    {
    }

    public class Outer
    {
        public class NestedConfig : ComponentConfig
        {
        }
    }

    private sealed class CountingHotComponent : TavikFrameworkHotFixComponent
    {
        public int Updates;
        public int Destroys;

        public override void Update() => Updates++;

        public override void OnSceneDestroy() => Destroys++;
    }

    [Fact]
    public void SceneComponent_Duplicate_LogsAndKeepsFirst()
    {
        using var engine = new TestEngine();
        engine.Expect("is already exist.");
        var first = new SceneObject("first").AddComponent<DuplicateProbe>();
        var second = new SceneObject("second").AddComponent<DuplicateProbe>();

        Assert.Contains($"Tavik Framework component type '{typeof(DuplicateProbe).FullName}' is already exist.", engine.Logs.Messages(Engine.Logging.LogLevel.Error));
        Assert.Same(first, TavikFrameworkComponent.GetFrameworkComponent<DuplicateProbe>());
        Assert.Same(first, TavikFrameworkComponent.GetFrameworkComponent(typeof(DuplicateProbe)));
        Assert.Null(TavikFrameworkComponent.GetFrameworkComponent(typeof(TavikFrameworkComponent)));

        engine.Await(TavikFrameworkComponent.OnLauncher());
        Assert.Equal(1, first.Launches);
        Assert.Equal(0, second.Launches);
    }

    [Fact]
    public void ComponentConfig_LookupByExactTypeOnly()
    {
        using var engine = new TestEngine();
        var derived = new SceneObject("cfg").AddComponent<DerivedConfig>();
        var nested = new SceneObject("nested").AddComponent<Outer.NestedConfig>();

        Assert.Same(derived, ComponentConfig.GetComponentConfig<DerivedConfig>());
        Assert.Null(ComponentConfig.GetComponentConfig<BaseConfig>());
        Assert.Same(nested, ComponentConfig.GetComponentConfig("Framework.Tests.RegistryTests+Outer+NestedConfig"));
    }

    [Fact]
    public void HotComponent_RefusedDuplicate_StillGetsUpdateAndDestroy()
    {
        using var engine = new TestEngine();
        engine.Expect("Tavik HotFix Framework component type");
        var first = new CountingHotComponent();
        var second = new CountingHotComponent();
        Assert.Contains($"Tavik HotFix Framework component type '{typeof(CountingHotComponent).FullName}' is already exist.", engine.Logs.AllMessages);
        Assert.Same(first, TavikFrameworkHotFixComponent.GetFrameworkComponent<CountingHotComponent>());

        var frameworkObject = new SceneObject("fw");
        frameworkObject.AddComponent<TavikFramework>();
        engine.Step(3);
        EngineObject.Destroy(frameworkObject);
        engine.Step();

        Assert.Equal((3, 3), (first.Updates, second.Updates));
        Assert.Equal((1, 1), (first.Destroys, second.Destroys));
    }

    [Fact]
    public void TavikSceneBehaviour_Release_EmptiesHandles()
    {
        using var engine = new TestEngine();
        var behaviour = new SceneObject("b").AddComponent<TavikSceneBehaviour>();
        behaviour.Release();
        Assert.Empty(behaviour.Handles);
        behaviour.AddDependency(default);
        behaviour.Release();
        behaviour.Release();
        Assert.Empty(behaviour.Handles);
    }

    [Fact]
    public void TavikSceneBehaviour_Release_ReleasesTheLoadsAndInstancesItHolds()
    {
        using var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder)
            .Bundle("b", [CatalogPackage.Text("note", "hello"), CatalogPackage.Text("t", """{"objects":[{"id":"o","name":"Made"}]}""")])
            .Asset("note", "text", "b")
            .Asset("t", "template", "b")
            .Write();
        var catalog = AssetCatalog.Current;
        var behaviour = new SceneObject("b").AddComponent<TavikSceneBehaviour>();
        var load = catalog.LoadAssetAsync<string>("note");
        var instance = catalog.InstantiateAsync("t", null);
        engine.StepUntil(() => load.IsDone && instance.IsDone, maxFrames: 5);
        behaviour.AddDependency(load);
        behaviour.AddDependency(instance);
        var made = instance.Result!;

        behaviour.Release();
        engine.Step();

        Assert.Equal(0, catalog.GetReferenceCount("note"));
        Assert.False(made.IsAlive);
        Assert.Empty(behaviour.Handles);
    }
}
