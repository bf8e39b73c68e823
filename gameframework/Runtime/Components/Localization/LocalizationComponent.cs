using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using Engine.Scene;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Definition;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>Owns the game's current language, that language's string dictionary and the self-localizing widgets.</summary>
/// <remarks>
/// Main thread only. The launch step chooses the language (stored choice, else the device language when supported
/// and allowed, else <see cref="DefaultSupportLanguage"/>) and loads the text assets labelled with the language's name
/// and "LocalizationXml" from the asset catalog.
/// </remarks>
public class LocalizationComponent : TavikFrameworkComponent
{
    /// <summary>The label every dictionary asset carries besides its language's name.</summary>
    public const string DictionaryLabel = "LocalizationXml";

    /// <summary>The asset names of the dictionaries that are read; other assets with both labels are skipped.</summary>
    public const string SceneDictionaryName = "LocalizationSceneDictionary";

    /// <inheritdoc cref="SceneDictionaryName"/>
    public const string ScriptDictionaryName = "LocalizationScriptDictionary";

    private const string NoKey = "<NoKey>";

    private Dictionary<string, string> m_Dictionary = new(StringComparer.Ordinal);

    private Language m_Language;

    private List<Task> m_ChangeLanguageTask = [];

    private List<ILocalizedCom?> m_LocalizedComList = [];

    private readonly TaskCompletionSource m_Launched = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Language changes run one after another; the latest one asked for counts as the language while any runs.
    private Task m_ChangeQueue = Task.CompletedTask;
    private Language? m_ChangingTo;
    private int m_LastChange;

    /// <summary>On first launch, take the device language when <see cref="SupportLanguages"/> holds it.</summary>
    public bool UseSystemLanguageForFirstLaunch;

    /// <summary>The language of a first launch when the device language is not taken.</summary>
    public Language DefaultSupportLanguage;

    /// <summary>The languages <see cref="ChangeLanguage"/> accepts.</summary>
    public List<Language> SupportLanguages = [];

    /// <summary>A configuration flag kept for authoring; it has no effect at run time.</summary>
    public bool Development;

    /// <summary>Raised after a successful language change with the new language.</summary>
    private event Action<Language>? OnLanguageChanged;

    /// <summary>The current language; <see cref="Language.Unspecified"/> until the launch step has run.</summary>
    /// <remarks>Setting <see cref="Language.Unspecified"/> logs "Language is invalid." and stores it all the same.</remarks>
    public Language Language
    {
        get => m_Language;
        set
        {
            if (value == Language.Unspecified)
            {
                Log.Error("Language is invalid.");
            }
            m_Language = value;
        }
    }

    /// <summary>The device language as a <see cref="Localization.Language"/>; <see cref="Language.Unspecified"/> when it has none.</summary>
    public Language SystemLanguage => FromDeviceLanguage(Device.Language);

    /// <summary>The engine's wake step: registration, then empty lists and dictionary.</summary>
    protected override void OnSceneWake()
    {
        base.OnSceneWake();
        m_ChangeLanguageTask = [];
        m_LocalizedComList = [];
        m_Dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The launch step: chooses and stores the language, then loads its dictionaries.</summary>
    /// <remarks>Without a setting component nothing happens. A failed catalog load fails the task.</remarks>
    public override async Task Launcher()
    {
        try
        {
            await LaunchAsync();
            m_Launched.TrySetResult();
        }
        catch (Exception exception)
        {
            m_Launched.TrySetException(exception);
            // The launch task carries the failure; this copy only tells waiting widgets, so it counts as seen.
            _ = m_Launched.Task.Exception;
            throw;
        }
    }

    /// <summary>Completes when the launch step has ended, failed when it failed; widgets woken before the component wait for it.</summary>
    internal Task Launched => m_Launched.Task;

    private async Task LaunchAsync()
    {
        var setting = CoreMain.Setting;
        if (setting is null)
        {
            return;
        }
        var language = ParseStoredLanguage(setting.GetString(Constant.Setting.Language, nameof(Language.Unspecified)));
        if (language == Language.Unspecified)
        {
            var system = SystemLanguage;
            language = UseSystemLanguageForFirstLaunch && SupportLanguages.Contains(system) ? system : DefaultSupportLanguage;
        }
        Language = language;
        setting.SetString(Constant.Setting.Language, m_Language.ToString());
        Log.Info(string.Format("Init language settings complete, current language is '{0}'.", m_Language));
        await LoadLanguageDictionary();
    }

    /// <summary>The labels of the current language's dictionary assets: the language's name, then "LocalizationXml".</summary>
    public List<string> GetLoadLanguageDictionaryKeys() => [m_Language.ToString(), DictionaryLabel];

    /// <summary>Clears the dictionary and reloads the current language's dictionaries from the asset catalog.</summary>
    /// <remarks>Until the load completes lookups give "&lt;NoKey&gt;" texts.</remarks>
    /// <exception cref="Exception">(from the task) The catalog reported the load as failed.</exception>
    public async Task LoadLanguageDictionary()
    {
        m_Dictionary.Clear();
        var documents = await LoadDocumentsAsync(m_Language);
        m_Dictionary.Clear();
        AddDocuments(documents);
    }

    /// <summary>Adds one entry; false when the key is empty or already present.</summary>
    /// <remarks>A value holding a backslash is unescaped like a regular-expression literal ("\n" becomes a line break).</remarks>
    /// <exception cref="ArgumentException">The value's escapes cannot be undone.</exception>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return !HasRawString(key);
        }
        // One lookup both refuses a present key and reserves the slot of a new one.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Dictionary, key, out var present);
        if (present)
        {
            return false;
        }
        try
        {
            slot = value is not null && value.Contains('\\') ? Regex.Unescape(value) ?? string.Empty : value ?? string.Empty;
        }
        catch
        {
            m_Dictionary.Remove(key);
            throw;
        }
        return true;
    }

    /// <summary>Whether the key is present; a null or empty key logs "Key is invalid." and counts as present.</summary>
    public bool HasRawString(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Key is invalid.");
            return true;
        }
        return m_Dictionary.ContainsKey(key);
    }

    /// <inheritdoc cref="XmlLocalizationHelper.ParseDictionary(string)"/>
    public bool ParseDictionary(string text) => XmlLocalizationHelper.ParseDictionary(text);

    /// <summary>The key's text in the current language; a missing (or null) key gives "&lt;NoKey&gt;" and the key, logged as a warning.</summary>
    public string GS(string key)
    {
        if (key is not null && m_Dictionary.TryGetValue(key, out var value))
        {
            return value;
        }
        return Missing(key);
    }

    /// <summary>The key's text used as a composite format with <paramref name="args"/>.</summary>
    /// <remarks>A missing key gives "&lt;NoKey&gt;" and the key, logged as a warning; the arguments are then not used.</remarks>
    /// <exception cref="FormatException">The key's text is not a valid format for the arguments.</exception>
    public string GS(string formatKey, params object?[] args)
    {
        if (formatKey is not null && m_Dictionary.TryGetValue(formatKey, out var format))
        {
            return RuntimeUtilities.Text.Format(format, args);
        }
        return Missing(formatKey);
    }

    /// <summary>Starts a change to <paramref name="language"/> and returns at once; <paramref name="onFinish"/> runs when it ends.</summary>
    /// <remarks>
    /// The new dictionary is loaded aside and swapped in on success, then the widgets are localized (last registered
    /// first) and the flow tasks awaited, then <c>OnLanguageChanged</c> is raised. A failure (a failed load, a failing
    /// flow task) is logged as an error and leaves the previous language, its stored name and its dictionary in place;
    /// no event is raised and <paramref name="onFinish"/> still runs, so the unchanged <see cref="Language"/> tells the caller.
    /// While a change runs, its language counts as the current one (asking for it again warns "当前已是该语言" and
    /// finishes at once), and a change to another language starts when the running one has ended.
    /// </remarks>
    public void ChangeLanguage(Language language, Action? onFinish)
    {
        if (language == (m_ChangingTo ?? m_Language))
        {
            Log.Warning("当前已是该语言");
            onFinish?.Invoke();
            return;
        }
        if (!SupportLanguages.Contains(language))
        {
            Log.Error("当前并不支持该语言，若要支持，将语言加入SupportLanguages List中");
            onFinish?.Invoke();
            return;
        }
        m_ChangingTo = language;
        var change = ++m_LastChange;
        m_ChangeQueue = QueuedChangeAsync(m_ChangeQueue, language, onFinish, change);
        m_ChangeQueue.Forget();
    }

    /// <summary>Subscribes to the event raised after a successful language change.</summary>
    public void RegisterOnLanguageChangedCallback(Action<Language> callback)
    {
        OnLanguageChanged += callback;
    }

    /// <summary>Appends a widget to the list localized on every change; duplicates are kept.</summary>
    public void RegisterLocalizedCom(ILocalizedCom com)
    {
        m_LocalizedComList.Add(com);
    }

    /// <summary>Removes the first occurrence of a widget; nothing when absent.</summary>
    public void RemoveLocalizedCom(ILocalizedCom com)
    {
        m_LocalizedComList.Remove(com);
    }

    /// <summary>Adds a task every later language change awaits, in registration order, before it reports success.</summary>
    public void RegisterChangeLanguageFlowTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_ChangeLanguageTask.Add(task);
    }

    /// <summary>The display name of one of the four named languages.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other language.</exception>
    public static string GetLanguageLabel(Language language) => language switch
    {
        Language.Unspecified => "Unspecified",
        Language.ChineseSimplified => "简体中文",
        Language.ChineseTraditional => "繁體中文",
        Language.English => "English",
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, null),
    };

    /// <summary>The language of a device language; <see cref="Language.Unspecified"/> for Hindi, Unknown and values past Unknown.</summary>
    internal static Language FromDeviceLanguage(DeviceLanguage device) => device switch
    {
        DeviceLanguage.Chinese => Language.ChineseSimplified,
        DeviceLanguage.Portuguese => Language.PortuguesePortugal,
        DeviceLanguage.Hindi or DeviceLanguage.Unknown => Language.Unspecified,
        _ when device < 0 || device > DeviceLanguage.Unknown => Language.Unspecified,
        _ => Enum.Parse<Language>(device.ToString()),
    };

    /// <summary>A stored language name, exact case; anything else (a number included) is <see cref="Language.Unspecified"/>.</summary>
    internal static Language ParseStoredLanguage(string? stored) =>
        !string.IsNullOrEmpty(stored) && !char.IsDigit(stored[0]) && stored[0] != '-'
        && Enum.TryParse<Language>(stored, ignoreCase: false, out var language) && Enum.IsDefined(language)
            ? language
            : Language.Unspecified;

    private async Task QueuedChangeAsync(Task previous, Language language, Action? onFinish, int change)
    {
        // The previous change has reported its own failure; this one runs whatever became of it.
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        if (language == m_Language)
        {
            // The change before this one failed and left this language in place.
            EndChange(change);
            Log.Warning("当前已是该语言");
            onFinish?.Invoke();
            return;
        }
        try
        {
            await ChangeLanguageAsync(language, onFinish, change);
        }
        finally
        {
            // Also when a callback threw: a stuck change would refuse its language for good.
            EndChange(change);
        }
    }

    /// <summary>Once the latest change has its outcome, the component's own language is the current one again.</summary>
    private void EndChange(int change)
    {
        if (change == m_LastChange)
        {
            m_ChangingTo = null;
        }
    }

    private async Task ChangeLanguageAsync(Language language, Action? onFinish, int change)
    {
        var previousLanguage = m_Language;
        var previousDictionary = m_Dictionary;
        var setting = CoreMain.Setting;
        var previousStored = setting is not null && setting.HasSetting(Constant.Setting.Language)
            ? setting.GetString(Constant.Setting.Language)
            : null;
        var swapped = false;
        try
        {
            var documents = await LoadDocumentsAsync(language);
            m_Dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
            m_Language = language;
            swapped = true;
            setting?.SetString(Constant.Setting.Language, language.ToString());
            AddDocuments(documents);
            LocalizeAll();
            foreach (var task in m_ChangeLanguageTask.ToArray())
            {
                await task;
            }
        }
        catch (Exception exception)
        {
            Log.Error(string.Format("Can not change language to '{0}', staying in '{1}': {2}", language, previousLanguage, exception.Message));
            if (swapped)
            {
                m_Language = previousLanguage;
                m_Dictionary = previousDictionary;
                if (setting is not null)
                {
                    if (previousStored is null)
                    {
                        setting.RemoveSetting(Constant.Setting.Language);
                    }
                    else
                    {
                        setting.SetString(Constant.Setting.Language, previousStored);
                    }
                }
                LocalizeAll();
            }
            EndChange(change);
            onFinish?.Invoke();
            return;
        }
        EndChange(change);
        OnLanguageChanged?.Invoke(language);
        onFinish?.Invoke();
    }

    private void LocalizeAll()
    {
        for (var i = m_LocalizedComList.Count - 1; i >= 0; i--)
        {
            var com = m_LocalizedComList[i];
            if (com is null || (com is EngineObject engineObject && !engineObject.IsAlive))
            {
                m_LocalizedComList.RemoveAt(i);
                continue;
            }
            com.DoLocalize();
        }
    }

    /// <summary>A language's two dictionary documents in delivered order; null when the catalog has none.</summary>
    private static async Task<List<TextAsset>?> LoadDocumentsAsync(Language language)
    {
        var catalog = AssetCatalog.Current;
        var handle = catalog.LoadAssetsAsync<TextAsset>([language.ToString(), DictionaryLabel], null, MergeMode.Intersection);
        try
        {
            var assets = await handle;
            if (assets is null || assets.Count == 0)
            {
                return null;
            }
            var documents = new List<TextAsset>(2);
            foreach (var asset in assets)
            {
                if (asset.Name is SceneDictionaryName or ScriptDictionaryName)
                {
                    documents.Add(asset);
                }
            }
            return documents;
        }
        finally
        {
            catalog.Release(handle);
        }
    }

    private static void AddDocuments(List<TextAsset>? documents)
    {
        if (documents is null)
        {
            Log.Warning("未配置本地化数据");
            return;
        }
        foreach (var document in documents)
        {
            XmlLocalizationHelper.ParseDictionary(document);
        }
    }

    private static string Missing(string? key)
    {
        var text = NoKey + key;
        Log.Warning(text);
        return text;
    }
}
