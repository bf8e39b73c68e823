extern alias fixture;

using Engine.Loop;
using Engine.Scene;
using Engine.Tasks;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.HotFix.Base;
using TestSupport;
using Journal = fixture::HandOverFixture.Journal;
using FixtureConfig = fixture::HandOverFixture.FixtureConfig;
using ConfiguredComponent = fixture::HandOverFixture.ConfiguredComponent;
using PlainComponent = fixture::HandOverFixture.PlainComponent;
using ReplacementCore = fixture::Tavik.Framework.Runtime.HotFix.CoreHotFix;

namespace Framework.Tests;

public sealed class HandOverTests
{
    /// <summary>
    /// A core with no framework base class, which shows that StartGame can create a plain type. The
    /// constructor counts instances, since the test never receives the object itself.
    /// </summary>
    public class OnlyCore
    {
        public static int Created;

        public OnlyCore()
        {
            Created++;
        }
    }

    [Fact]
    public void LauncherHotFix_FixtureAssembly_CreatesComponentsReplacesCoreThenRunsHooksAtEndOfFrame()
    {
        using var engine = new TestEngine();
        engine.Expect("is abstract or generic");
        // The journal is static and the order checks use IndexOf, so entries left from an earlier
        // run would distort them.
        Journal.Entries.Clear();
        // The config must be in the scene before the launch, because ConfiguredComponent is
        // expected to receive this very instance.
        var config = new SceneObject("config").AddComponent<FixtureConfig>();
        config.Greeting = "hello";
        var framework = new SceneObject("fw").AddComponent<TavikFramework>();
        // Names the framework's own core on purpose. The type of the same full name in the
        // supplied assembly must take its place, which the ReplacementCore.Inits check confirms.
        framework.CoreHotFixType = typeof(Tavik.Framework.Runtime.HotFix.CoreHotFix);

        var stages = new List<string>();
        // The frame wait in the middle makes overlap visible: if the hooks were not awaited one
        // after another, "hook2" would be recorded before "hook1 done".
        async Task FirstHook()
        {
            stages.Add("hook1:" + engine.Runtime.Loop.Stage);
            await EngineTasks.NextFrame();
            stages.Add("hook1 done");
        }
        Task SecondHook()
        {
            stages.Add("hook2");
            return Task.CompletedTask;
        }
        TavikFramework.BeforeHotFixOnLauncher += FirstHook;
        TavikFramework.BeforeHotFixOnLauncher += SecondHook;
        try
        {
            var task = framework.LauncherHotFix([typeof(Journal).Assembly]);
            // The call returns before any hook has run; they start only at the end of the frame,
            // once Await steps the engine.
            Assert.Empty(stages);
            engine.Await(task);
        }
        finally
        {
            // The event is static, so the hooks are removed even when the launch fails; otherwise
            // they would run in later tests as well.
            TavikFramework.BeforeHotFixOnLauncher -= FirstHook;
            TavikFramework.BeforeHotFixOnLauncher -= SecondHook;
        }

        Assert.Equal(["hook1:EndOfFrame", "hook1 done", "hook2"], stages);
        Assert.Equal(1, ReplacementCore.Inits);
        var configured = TavikFrameworkHotFixComponent.GetFrameworkComponent<ConfiguredComponent>();
        Assert.Same(config, configured!.Config);
        // The three log messages say, in order, that a ComponentConfig attribute was found and its
        // config fetched, that a component with a parameter was created, and that one without
        // parameters was created.
        Assert.Contains("找到ComponentConfig特性，获取配置" + typeof(FixtureConfig), engine.Logs.AllMessages);
        Assert.Contains("创建带参组件" + typeof(ConfiguredComponent), engine.Logs.AllMessages);
        Assert.Contains("创建无参组件" + typeof(PlainComponent), engine.Logs.AllMessages);
        // The derived class is not created; components launch after the core, in scan order.
        Assert.DoesNotContain("derived", Journal.Entries);
        // A direct base whose full name merely holds the component base's name is not the base.
        Assert.DoesNotContain("lookalike", Journal.Entries);
        var core = Journal.Entries.IndexOf("replacement core init");
        // The core >= 0 check is needed because IndexOf gives -1 for a missing entry, and any
        // launch position would then count as later. A missing launch entry fails by itself, since
        // -1 is never greater than a valid index.
        Assert.True(core >= 0 && Journal.Entries.IndexOf("launch:configured") > core && Journal.Entries.IndexOf("launch:plain") > core);
    }

    /// <summary>A replacing core that publishes the user-interface component itself.</summary>
    public class GameHotCore : Tavik.Framework.Runtime.HotFix.CoreHotFix
    {
        /// <summary>
        /// StartGame takes a type and creates the core itself, so the test passes the component
        /// through this static field and must set it before the call.
        /// </summary>
        public static Tavik.Framework.Runtime.UI.UIComponent? Chosen;

        public override void InitComponents() => UI = Chosen;
    }

    [Fact]
    public void StartGame_SubclassCore_FillsUIItself()
    {
        using var engine = new TestEngine();
        var ui = new Tavik.Framework.Runtime.UI.UIComponent(new SceneObject("ui").AddComponent<Tavik.Framework.Runtime.UI.UIConfig>());
        GameHotCore.Chosen = ui;

        // With null assemblies nothing is scanned, so the UI can only come from the subclass's
        // InitComponents.
        Tavik.Framework.Runtime.HotFix.CoreHotFix.StartGame(typeof(GameHotCore), null);

        Assert.Same(ui, Tavik.Framework.Runtime.HotFix.CoreHotFix.UI);
    }

    [Fact]
    public void CoreMain_InitComponents_NoAdsComponent_AdsNullOthersFilledByExactType()
    {
        using var engine = new TestEngine();
        // An audio component without a library warns at wake.
        engine.Expect("未配置音频库");
        var holder = new SceneObject("components");
        var audio = holder.AddComponent<Tavik.Framework.Runtime.Audio.AudioComponent>();
        var splash = holder.AddComponent<Tavik.Framework.Runtime.Splash.SplashComponent>();
        var loc = holder.AddComponent<Tavik.Framework.Runtime.Localization.LocalizationComponent>();
        var save = holder.AddComponent<Tavik.Framework.Runtime.Save.SaveComponent>();
        var setting = holder.AddComponent<Tavik.Framework.Runtime.Setting.SettingComponent>();

        new CoreMain().InitComponents();

        // No ads component was added, and its absence must give null without stopping the other
        // fields from being filled.
        Assert.Null(CoreMain.Ads);
        Assert.Same(audio, CoreMain.Audio);
        Assert.Same(splash, CoreMain.Splash);
        Assert.Same(loc, CoreMain.Loc);
        Assert.Same(save, CoreMain.Save);
        Assert.Same(setting, CoreMain.Setting);
    }

    [Fact]
    public void ClearCacheData_DeletesTheTwoCacheFoldersOnly()
    {
        using var engine = new TestEngine();
        string[] kept = [Path.Combine(engine.DataFolder, "com.engine.assets", "other", "x"), Path.Combine(engine.DataFolder, "Dll", "VersionInfo.json"), Path.Combine(engine.DataFolder, "Save", "slot")];
        // One file sits in a subfolder, so the clearing has to be recursive; a plain delete of a
        // folder that still has content would throw.
        string[] cleared = [Path.Combine(Engine.Assets.AssetCatalog.Current.CatalogCacheFolder, "sub", "c.json"), Path.Combine(Engine.Assets.AssetCatalog.Current.BundleCacheFolder, "b.bundle")];
        foreach (var file in kept.Concat(cleared))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }

        TavikFramework.ClearCacheData();
        // The second call finds both folders already gone and must not throw.
        TavikFramework.ClearCacheData();

        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.False(Directory.Exists(Engine.Assets.AssetCatalog.Current.CatalogCacheFolder));
        Assert.False(Directory.Exists(Engine.Assets.AssetCatalog.Current.BundleCacheFolder));
    }

    [Fact]
    public void StartGame_NullAssemblies_CreatesOnlyTheCore()
    {
        using var engine = new TestEngine();
        OnlyCore.Created = 0;
        Tavik.Framework.Runtime.HotFix.CoreHotFix.StartGame(typeof(OnlyCore), null);
        Assert.Equal(1, OnlyCore.Created);
        // Compares the whole log, so any extra message, for instance from scanning assemblies,
        // would fail the test.
        Assert.Equal(["StartGame", "OnlyCore"], engine.Logs.AllMessages);
    }

    [Fact]
    public async Task RunHooks_FailingHook_StopsTheRest()
    {
        var ran = new List<string>();
        Func<Task> hooks = () => { ran.Add("a"); return Task.CompletedTask; };
        // Throws at once instead of returning a faulted task. The exception must still reach the
        // caller through RunHooks, and "c" must never run.
        hooks += () => throw new InvalidOperationException("hook failed");
        hooks += () => { ran.Add("c"); return Task.CompletedTask; };
        await Assert.ThrowsAsync<InvalidOperationException>(() => TavikFramework.RunHooks(hooks));
        Assert.Equal(["a"], ran);
    }

    [Fact]
    public void NextEngineRun_AfterComponentsHooksAndReceivers_StartsFromEmptyRegistries()
    {
        var received = new List<string>();
        using (var engine = new TestEngine())
        {
            new SceneObject("components").AddComponent<Tavik.Framework.Runtime.Save.SaveComponent>();
            TavikFramework.OnUpdate += () => { };
            TavikFramework.BeforeMainOnLauncher += () => Task.CompletedTask;
            CoreMain.RegisterSendUIMessage((key, _) => received.Add(key));
            Assert.NotNull(Tavik.Framework.Runtime.Base.TavikFrameworkComponent.GetFrameworkComponent<Tavik.Framework.Runtime.Save.SaveComponent>());
        }

        using var next = new TestEngine();
        CoreMain.SendUIMessage("next run", 0);

        Assert.Null(Tavik.Framework.Runtime.Base.TavikFrameworkComponent.GetFrameworkComponent<Tavik.Framework.Runtime.Save.SaveComponent>());
        Assert.Null(TavikFramework.OnUpdate);
        Assert.Null(TavikFramework.BeforeMainOnLauncher);
        Assert.Empty(received);
    }

    [Fact]
    public void CoreMain_SendUIMessage_ReachesEveryReceiverInOrder()
    {
        using var engine = new TestEngine();
        var received = new List<string>();
        CoreMain.SendUIMessage("before", 0);
        CoreMain.RegisterSendUIMessage((key, data) => received.Add("1:" + key + data));
        CoreMain.RegisterSendUIMessage((key, data) => received.Add("2:" + key + data));
        CoreMain.SendUIMessage("k", 5);
        Assert.Equal(["1:k5", "2:k5"], received);
    }
}
