using Engine.Scene;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Localization;
using Tavik.Framework.Runtime.Setting;
using TestSupport;

namespace Framework.Tests;

/// <summary>Dictionary documents, a catalog of them written at test time, and a scene holding the setting and localization components.</summary>
internal static class LocalizationFixture
{
    public const string SceneName = LocalizationComponent.SceneDictionaryName;
    public const string ScriptName = LocalizationComponent.ScriptDictionaryName;

    /// <summary>A dictionary document of one language with the given key-value pairs (texts written as attribute values).</summary>
    public static string Document(Language language, params (string Key, string Value)[] entries) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"" + language + "\">\n"
        + string.Concat(entries.Select(e => "    <String Key=\"" + Escape(e.Key) + "\" Value=\"" + Escape(e.Value) + "\" />\n"))
        + "  </Dictionary>\n</Dictionaries>\n";

    public static string Escape(string text) => System.Security.SecurityElement.Escape(text);

    /// <summary>Writes one bundle holding each document as a text asset labelled with its language and "LocalizationXml".</summary>
    public static CatalogPackage Dictionaries(this CatalogPackage package, params (Language Language, string Name, string Text)[] documents)
    {
        var entries = documents.Select(d => CatalogPackage.Text($"{d.Language}/{d.Name}.xml", d.Text)).ToArray();
        package.Bundle("localization", entries);
        foreach (var (language, name, _) in documents)
        {
            package.Asset($"Localization/{language}/{name}.xml", "text", "localization", $"{language}/{name}.xml", [language.ToString(), LocalizationComponent.DictionaryLabel]);
        }
        return package;
    }

    /// <summary>Loads a scene with the setting and localization components (woken, registered, in the locator).</summary>
    public static LocalizationComponent Scene(Language[] supported, Language defaultLanguage = Language.English, bool useSystemLanguage = true, bool withSetting = true)
    {
        var setting = withSetting ? """{ "type": "Tavik.Framework.Runtime.Setting.SettingComponent, Tavik.Framework.Runtime", "fields": { "m_FrameRate": 60 } },""" : "";
        var languages = string.Join(",", supported.Select(l => "\"" + l + "\""));
        SceneManager.LoadSceneFromText("Launch", $$"""
            {"objects":[{"name":"Components","components":[
              {{setting}}
              { "type": "Tavik.Framework.Runtime.Localization.LocalizationComponent, Tavik.Framework.Runtime",
                "fields": { "UseSystemLanguageForFirstLaunch": {{(useSystemLanguage ? "true" : "false")}}, "DefaultSupportLanguage": "{{defaultLanguage}}", "SupportLanguages": [{{languages}}] } }
            ]}]}
            """, LoadSceneMode.Additive);
        new CoreMain().InitComponents();
        return TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>()!;
    }

    /// <summary>Runs the launch step to its end.</summary>
    public static LocalizationComponent Launched(this TestEngine engine, Language[] supported, Language defaultLanguage = Language.English, bool useSystemLanguage = true)
    {
        var loc = Scene(supported, defaultLanguage, useSystemLanguage);
        engine.Await(loc.Launcher(), maxFrames: 30);
        return loc;
    }

    public static SettingComponent Setting => CoreMain.Setting!;
}
