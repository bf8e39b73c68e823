using Engine.Loop;
using Engine.Scene;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix.Base;
using Tavik.Framework.Runtime.UI;

namespace Tavik.Framework.Runtime;

/// <summary>The framework's state of one engine run: the registries, the hooks, the bridge and the widget maps.</summary>
/// <remarks>
/// Kept by the engine run (<see cref="EngineRuntime.State"/>), so a new run starts from empty registries and no hooks,
/// and nothing outlives the run. Main thread only, like the statics that reach it.
/// </remarks>
internal sealed class FrameworkRunState
{
    private static readonly RunStateKey<FrameworkRunState> s_key = new(() => new FrameworkRunState());

    /// <summary>The running engine's framework state.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static FrameworkRunState Current => EngineRuntime.Require().State.Get(s_key);

    /// <summary>The scene components by concrete type, in registration (launch) order.</summary>
    public Dictionary<Type, TavikFrameworkComponent> Components { get; } = [];

    /// <summary>The hot-side components by concrete type, in registration order.</summary>
    public Dictionary<Type, TavikFrameworkHotFixComponent> HotFixComponents { get; } = [];

    /// <summary>The component configurations by their type's string form.</summary>
    public Dictionary<string, ComponentConfig> ComponentConfigs { get; } = new(StringComparer.Ordinal);

    public Action<string, object>? SendUIMessage { get; set; }

    public UIComponent? UI { get; set; }

    public Dictionary<SceneObject, List<UIGroupBase>> SceneObjectUIGroups { get; } = [];

    public Dictionary<UIBase, List<UIBase>> BindRelationships { get; } = [];

    public TavikFramework? SettingsSource { get; set; }

    public Action? OnUpdate { get; set; }

    public Action? OnFrameworkDestroy { get; set; }

    public Func<Task>? BeforeMainOnLauncher { get; set; }

    public Func<Task>? BeforeHotFixOnLauncher { get; set; }
}
