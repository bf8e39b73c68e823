using System.Reflection;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using Engine.Tasks;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.HotFix.Base;

namespace Tavik.Framework.Runtime;

/// <summary>The framework object: per-frame and destroy events, the two ordered start-up hook lists and the two launch sequences.</summary>
/// <remarks>Sits on the launcher's scene object. Main thread only; hooks and events are never cleared.</remarks>
public class TavikFramework : SceneBehaviour
{
    /// <summary>The locator class <see cref="LauncherMain"/> instantiates: <see cref="CoreMain"/> or a subclass.</summary>
    public Type? CoreMainType;

    /// <summary>The hot-side core class; a type of the same full name in the handed-over assemblies replaces it.</summary>
    public Type? CoreHotFixType;

    /// <summary>Raised once per frame from the framework object's update.</summary>
    public static Action? OnUpdate;

    /// <summary>Raised when the framework object is destroyed.</summary>
    public static Action? OnFrameworkDestroy;

    /// <summary>Hooks run one after another, each awaited, before the scene components launch.</summary>
    public static Func<Task>? BeforeMainOnLauncher;

    /// <summary>Hooks run one after another, each awaited, before the hot-side components launch.</summary>
    public static Func<Task>? BeforeHotFixOnLauncher;

    /// <summary>JSON settings of the version record: camel-cased member names and dictionary keys, otherwise the library's defaults.</summary>
    public static readonly JsonSerializerSettings VersionJsonSerializerSettings;

    /// <summary>Name fragments of the maker's assemblies: encrypted supplementary metadata, and assemblies handed to the hot-update start.</summary>
    public static readonly List<string> EncryptAOTDllNames;

    static TavikFramework()
    {
        VersionJsonSerializerSettings = new JsonSerializerSettings
        {
            ContractResolver = new CamelCasePropertyNamesContractResolver(),
        };
        EncryptAOTDllNames = ["Tavik", "Tavek", "AOTGenerated"];
    }

    /// <summary>The engine's per-frame step: raises <see cref="OnUpdate"/>.</summary>
    public void OnSceneUpdate()
    {
        OnUpdate?.Invoke();
    }

    /// <summary>The engine's destroy step: raises <see cref="OnFrameworkDestroy"/>.</summary>
    public void OnSceneDestroy()
    {
        OnFrameworkDestroy?.Invoke();
    }

    /// <summary>Creates the locator and fills it, runs <see cref="BeforeMainOnLauncher"/>, then launches every scene component and waits for all.</summary>
    /// <exception cref="InvalidOperationException"><see cref="CoreMainType"/> is not set, or is neither <see cref="CoreMain"/> nor a subclass.</exception>
    /// <exception cref="MissingMethodException"><see cref="CoreMainType"/> has no public parameterless constructor.</exception>
    public async Task LauncherMain()
    {
        var coreMainType = CoreMainType ?? throw new InvalidOperationException("TavikFramework.CoreMainType is not set in the scene.");
        // The scene names the type, so any class could be created here; only a locator is acceptable.
        if (!typeof(CoreMain).IsAssignableFrom(coreMainType))
        {
            throw new InvalidOperationException("TavikFramework.CoreMainType must be CoreMain or a subclass of it, not " + coreMainType + ".");
        }
        CreateAndInit(coreMainType);
        await RunHooks(BeforeMainOnLauncher);
        await TavikFrameworkComponent.OnLauncher();
    }

    /// <summary>Hands over: creates the hot-side components and core, waits for the end of the frame, runs <see cref="BeforeHotFixOnLauncher"/>, then launches the hot-side components.</summary>
    public async Task LauncherHotFix(Assembly[]? assembly)
    {
        var coreHotFixType = CoreHotFixType ?? throw new InvalidOperationException("TavikFramework.CoreHotFixType is not set in the scene.");
        CoreHotFix.StartGame(coreHotFixType, assembly);
        await EngineTasks.EndOfFrame();
        await RunHooks(BeforeHotFixOnLauncher);
        TavikFrameworkHotFixComponent.OnLauncher();
    }

    public static void Log(string message) => Engine.Logging.Log.Info(message);

    public static void LogError(string message) => Engine.Logging.Log.Error(message);

    /// <summary>Deletes the asset catalog's download caches (catalogs and bundles); records and assemblies stay.</summary>
    public static void ClearCacheData()
    {
        foreach (var folder in new[] { AssetCatalog.Current.CatalogCacheFolder, AssetCatalog.Current.BundleCacheFolder })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Creates an instance through the public parameterless constructor and invokes a public "InitComponents" when it has one.</summary>
    internal static object? CreateAndInit(Type type)
    {
        var instance = Activator.CreateInstance(type);
        var init = instance is null ? null : type.GetMethod("InitComponents", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        init?.Invoke(instance, null);
        return instance;
    }

    /// <summary>Invokes each hook in the order added and awaits it before the next; a failing hook ends the walk.</summary>
    internal static async Task RunHooks(Func<Task>? hooks)
    {
        if (hooks is null)
        {
            return;
        }
        foreach (var hook in hooks.GetInvocationList())
        {
            await ((Func<Task>)hook)();
        }
    }
}
