/*
 * Turns the locale names held in environment variables into a DeviceLanguage, which DeviceState
 * uses when its options name no language. Read takes the first variable that has a value and hands
 * it to Parse, which strips the name down to its language code and looks that up in a table.
 * Chinese goes to ChineseOf instead, because there the second part of the name decides the result.
 * An unrecognised locale name gives Unknown rather than an exception.
 */
namespace Engine.Platform;

/// <summary>Reads the device language from the POSIX locale variables.</summary>
public static class DeviceLocale
{
    /// <summary>The variables that name the message locale, strongest first.</summary>
    public static readonly IReadOnlyList<string> Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// Keys are lower case and compared ordinally, so a key with a capital would never match the
    /// lower-cased code from Parse. Chinese has no entry because Parse branches off before the
    /// lookup.
    /// </summary>
    private static readonly Dictionary<string, DeviceLanguage> s_languages = new(StringComparer.Ordinal)
    {
        ["af"] = DeviceLanguage.Afrikaans,
        ["ar"] = DeviceLanguage.Arabic,
        ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian,
        ["bg"] = DeviceLanguage.Bulgarian,
        ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech,
        ["da"] = DeviceLanguage.Danish,
        ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English,
        ["et"] = DeviceLanguage.Estonian,
        ["fo"] = DeviceLanguage.Faroese,
        ["fi"] = DeviceLanguage.Finnish,
        ["fr"] = DeviceLanguage.French,
        ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek,
        ["he"] = DeviceLanguage.Hebrew,
        ["hu"] = DeviceLanguage.Hungarian,
        ["is"] = DeviceLanguage.Icelandic,
        ["id"] = DeviceLanguage.Indonesian,
        ["it"] = DeviceLanguage.Italian,
        ["ja"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean,
        ["lv"] = DeviceLanguage.Latvian,
        ["lt"] = DeviceLanguage.Lithuanian,
        ["nb"] = DeviceLanguage.Norwegian,
        ["nn"] = DeviceLanguage.Norwegian,
        ["no"] = DeviceLanguage.Norwegian,
        ["pl"] = DeviceLanguage.Polish,
        ["pt"] = DeviceLanguage.Portuguese,
        ["ro"] = DeviceLanguage.Romanian,
        ["ru"] = DeviceLanguage.Russian,
        ["sh"] = DeviceLanguage.SerboCroatian,
        ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian,
        ["bs"] = DeviceLanguage.SerboCroatian,
        ["sk"] = DeviceLanguage.Slovak,
        ["sl"] = DeviceLanguage.Slovenian,
        ["es"] = DeviceLanguage.Spanish,
        ["sv"] = DeviceLanguage.Swedish,
        ["th"] = DeviceLanguage.Thai,
        ["tr"] = DeviceLanguage.Turkish,
        ["uk"] = DeviceLanguage.Ukrainian,
        ["vi"] = DeviceLanguage.Vietnamese,
        ["hi"] = DeviceLanguage.Hindi,
    };

    /// <summary>The language of the first of <see cref="Variables"/> that is set and not empty.</summary>
    /// <param name="environment">Reads one environment variable; null when it is not set.</param>
    public static DeviceLanguage Read(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var name in Variables)
        {
            var value = environment(name);
            // An empty value counts as unset and the next variable is tried; one of only white
            // space does not, and ends as Unknown.
            if (!string.IsNullOrEmpty(value))
            {
                // The first value decides even when it names no known language: LC_ALL=C with
                // LANG=de_DE gives Unknown, not German.
                return Parse(value);
            }
        }
        return DeviceLanguage.Unknown;
    }

    /// <summary>The language of a locale name such as "de_AT.UTF-8", "zh_TW" or "pt-BR"; "C", "POSIX" and unknown names give <see cref="DeviceLanguage.Unknown"/>.</summary>
    public static DeviceLanguage Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return DeviceLanguage.Unknown;
        }
        // language[_territory][.codeset][@modifier]
        var name = locale.Trim();
        // Cutting must come before the split, since a codeset can hold a hyphen: "de.UTF-8" would
        // otherwise split into "de.UTF" and "8" and miss the table.
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }
        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            // Only the second part counts, so "zh-Hant-HK" is judged by "Hant"; a bare "zh" passes
            // null.
            return ChineseOf(parts.Length > 1 ? parts[1] : null);
        }
        return s_languages.TryGetValue(language, out var found) ? found : DeviceLanguage.Unknown;
    }

    /// <summary>
    /// Upper-casing lets "Hans" match "HANS"; null and unlisted regions fall to plain Chinese.
    /// </summary>
    private static DeviceLanguage ChineseOf(string? region) => region?.ToUpperInvariant() switch
    {
        "CN" or "SG" or "HANS" => DeviceLanguage.ChineseSimplified,
        "TW" or "HK" or "HANT" => DeviceLanguage.ChineseTraditional,
        _ => DeviceLanguage.Chinese,
    };
}
