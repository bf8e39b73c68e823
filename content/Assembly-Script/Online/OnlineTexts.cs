using Tavik.Framework.Runtime;

namespace Orvane.Online;

/// <summary>The online screens' texts from the script dictionary, with the key itself when there is no localization.</summary>
internal static class OnlineTexts
{
    public static string Get(string key) => CoreMain.Loc?.GS(key) ?? key;

    public static string Format(string key, params object?[] args) => CoreMain.Loc?.GS(key, args) ?? key;
}
