using Tavik.Framework.Runtime;

namespace Orvane.UI;

/// <summary>The sample's texts that code looks up in the localization dictionary.</summary>
internal static class Texts
{
    /// <summary>The key's text in the current language; the key itself when there is no localization component.</summary>
    public static string Get(string key, params object?[] args) =>
        CoreMain.Loc is { } loc ? loc.GS(key, args) : key;
}
