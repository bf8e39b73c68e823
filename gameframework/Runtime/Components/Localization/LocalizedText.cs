using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>A text widget whose text comes from the localization dictionary and whose font size can differ per language.</summary>
/// <remarks>
/// Main thread only. Registered with the localization component from its wake to its destruction and localized again
/// by every language change. Woken before the localization component has launched (or exists), it localizes once the
/// launch has ended.
/// </remarks>
public class LocalizedText : Text, ILocalizedCom
{
    /// <summary>Localize the text; off keeps the authored text (the per-language font size still applies).</summary>
    public bool EnableText = true;

    /// <summary>The dictionary key of the text.</summary>
    public string LocalizationKey = string.Empty;

    [SerializeField]
    private Language m_SelectDisplayLanguage;

    [SerializeField]
    private TextData m_OriginalTextData;

    /// <summary>Font data per language; the first entry of the current language applies.</summary>
    public List<TextData> LocalizationData = [];

    public bool EnableLocalization => EnableText;

    /// <summary>The editor's preview language; no effect at run time.</summary>
    public Language SelectDisplayLanguage
    {
        get => m_SelectDisplayLanguage;
        set => m_SelectDisplayLanguage = value;
    }

    /// <summary>The font data the widget had when it woke.</summary>
    public TextData OriginalTextData => m_OriginalTextData;

    /// <summary>The engine's wake step: records the font size, registers and localizes.</summary>
    protected virtual void OnSceneWake()
    {
        m_OriginalTextData = new TextData { Language = Language.Unspecified, EnableFontSize = true, FontSize = FontSize };
        LocalizedWidget.Wake(this);
    }

    /// <summary>The engine's destroy step: unregisters.</summary>
    protected virtual void OnSceneDestroy()
    {
        LocalizedWidget.Destroy(this);
    }

    public string GetLocalizationKey() => LocalizationKey;

    public string GetContent() => Content;

    /// <summary>Sets the text from the dictionary and the font size of the current language's entry (the wake-up size without one).</summary>
    public void DoLocalize()
    {
        var component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        if (component is null)
        {
            return;
        }
        // A widget without a key keeps its authored text; a key missing from the dictionary shows "<NoKey>" and the key.
        if (EnableText && !string.IsNullOrEmpty(LocalizationKey))
        {
            Content = component.GS(LocalizationKey);
        }
        var language = component.Language;
        TextData chosen = language == Language.Unspecified ? default : m_OriginalTextData;
        foreach (var entry in LocalizationData)
        {
            if (entry.Language == language)
            {
                chosen = entry;
                break;
            }
        }
        if (chosen.EnableFontSize)
        {
            FontSize = chosen.FontSize;
        }
    }

    /// <summary>Sets <see cref="LocalizationKey"/> from the widget's place in the scene tree.</summary>
    public void GenerateLocalizationKey()
    {
        LocalizationKey = LocalizedWidget.KeyOf(Transform);
    }

    /// <summary>The scene path of a transform: "" for none, else its parent's path, "/" and its name (a root gives "/Name").</summary>
    public static string GetPath(Transform? transform) => LocalizedWidget.GetPath(transform);

    /// <summary>One language's font data.</summary>
    [Serializable]
    public struct TextData
    {
        public Language Language;

        public bool EnableFontSize;

        public int FontSize;
    }
}
