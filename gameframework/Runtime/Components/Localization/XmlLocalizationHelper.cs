using Engine.Assets;
using Engine.Logging;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>Adds the entries of one dictionary document to the registered localization component.</summary>
/// <remarks>Main thread only.</remarks>
public static class XmlLocalizationHelper
{
    /// <summary>Parses a document for the component's current language and adds its entries in document order.</summary>
    /// <remarks>
    /// At the first key that is empty or already in the dictionary, logs "Can not add raw string with key '{0}' which
    /// may be invalid or duplicate." and stops; entries added before stay. A document that cannot be read or a value
    /// that cannot be unescaped logs "Can not parse dictionary '{0}' with exception '{1}'." and stops likewise.
    /// </remarks>
    /// <returns>True when every entry was added; false without a registered component.</returns>
    public static bool ParseDictionary(string text) => Parse(document => document.ParseLocalizationXml(text), () => text);

    /// <summary>The same as <see cref="ParseDictionary(string)"/> of the asset's text, read from its bytes; the text is made only for a warning.</summary>
    internal static bool ParseDictionary(TextAsset asset) => Parse(document => document.ParseLocalizationXml(asset.Bytes), () => asset.Text);

    private static bool Parse(Action<LocalizationXml> read, Func<string> text)
    {
        var component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        if (component is null)
        {
            Log.Warning("Can not parse dictionary without a localization component.");
            return false;
        }
        try
        {
            var document = new LocalizationXml(component.Language);
            read(document);
            foreach (var (key, value) in document.Entries)
            {
                if (!component.AddRawString(key, value.Content))
                {
                    Log.Warning(string.Format("Can not add raw string with key '{0}' which may be invalid or duplicate.", key));
                    return false;
                }
            }
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning(string.Format("Can not parse dictionary '{0}' with exception '{1}'.", text(), exception.Message + Environment.NewLine + exception.StackTrace));
            return false;
        }
    }
}
