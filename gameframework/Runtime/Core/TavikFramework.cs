using System.Reflection;
using System.Security.Cryptography;
using System.Text;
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

    // The assembly cipher and the signature key are settings of the first scene, never of the code.
    [SerializeField]
    private string? m_DllEncryptKey = null;

    [SerializeField]
    private string? m_DllEncryptIV = null;

    /// <summary>The build step's ECDSA P-256 public key (SubjectPublicKeyInfo, base64).</summary>
    [SerializeField]
    private string? m_DllSignaturePublicKey = null;

    // The hooks and the settings source belong to the engine run: a new run starts without them.
    private static TavikFramework? SettingsSource
    {
        get => FrameworkRunState.Current.SettingsSource;
        set => FrameworkRunState.Current.SettingsSource = value;
    }

    /// <summary>Raised once per frame from the framework object's update.</summary>
    public static Action? OnUpdate
    {
        get => FrameworkRunState.Current.OnUpdate;
        set => FrameworkRunState.Current.OnUpdate = value;
    }

    /// <summary>Raised when the framework object is destroyed.</summary>
    public static Action? OnFrameworkDestroy
    {
        get => FrameworkRunState.Current.OnFrameworkDestroy;
        set => FrameworkRunState.Current.OnFrameworkDestroy = value;
    }

    /// <summary>Hooks run one after another, each awaited, before the scene components launch.</summary>
    public static Func<Task>? BeforeMainOnLauncher
    {
        get => FrameworkRunState.Current.BeforeMainOnLauncher;
        set => FrameworkRunState.Current.BeforeMainOnLauncher = value;
    }

    /// <summary>Hooks run one after another, each awaited, before the hot-side components launch.</summary>
    public static Func<Task>? BeforeHotFixOnLauncher
    {
        get => FrameworkRunState.Current.BeforeHotFixOnLauncher;
        set => FrameworkRunState.Current.BeforeHotFixOnLauncher = value;
    }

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

    /// <summary>The engine's wake step: this object's assembly settings become the ones <see cref="GetEncryptSetting"/> reads, and its key checks remote catalogs.</summary>
    public void OnSceneWake()
    {
        SettingsSource = this;
        CatalogVerifier.Install(AssetCatalog.Current);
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

    /// <summary>A new AES-128 cipher (CBC, PKCS7) from the scene's assembly key and IV, for each caller to make its own decryptor.</summary>
    /// <exception cref="InvalidOperationException">No framework object is awake, or the key or IV is not 16 ASCII characters.</exception>
    public static Aes GetEncryptSetting()
    {
        var source = RequireSettings();
        var key = SettingBytes(source.m_DllEncryptKey, "m_DllEncryptKey");
        var iv = SettingBytes(source.m_DllEncryptIV, "m_DllEncryptIV");
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    /// <summary>A new ECDSA key holding the scene's public key, which every assembly file's signature is checked with.</summary>
    /// <exception cref="InvalidOperationException">No framework object is awake, or the key setting is missing or not a P-256 public key.</exception>
    internal static ECDsa GetSignatureKey()
    {
        var text = RequireSettings().m_DllSignaturePublicKey;
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new InvalidOperationException("TavikFramework.m_DllSignaturePublicKey is not set in the scene.");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256)
            {
                throw new CryptographicException("not a P-256 key");
            }
            return key;
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            key.Dispose();
            // The value is not echoed: a wrong setting may still be close to a real one.
            throw new InvalidOperationException("TavikFramework.m_DllSignaturePublicKey is not a base64 P-256 public key.", exception);
        }
    }

    private static TavikFramework RequireSettings() =>
        SettingsSource is { IsAlive: true } source
            ? source
            : throw new InvalidOperationException("No TavikFramework object is awake; the assembly settings are read from the first scene's.");

    private static byte[] SettingBytes(string? value, string field)
    {
        // 16 bytes exactly: a longer text must not quietly become a 192- or 256-bit key.
        if (value is null || value.Length != 16 || !Ascii.IsValid(value))
        {
            throw new InvalidOperationException($"TavikFramework.{field} must be exactly 16 ASCII characters.");
        }
        return Encoding.UTF8.GetBytes(value);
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
