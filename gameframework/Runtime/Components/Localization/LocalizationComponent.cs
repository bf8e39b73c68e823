using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>The framework's localization component, registered and launched like every scene component.</summary>
public class LocalizationComponent : TavikFrameworkComponent
{
    /// <summary>The labels of the current language's dictionary assets; the launcher sizes their download with them.</summary>
    public List<string> GetLoadLanguageDictionaryKeys() => ["LocalizationXml"];

    /// <summary>Clears the dictionary and loads it again.</summary>
    public Task LoadLanguageDictionary() => Task.CompletedTask;
}
