using Engine.Platform;
using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>A text in several languages, as the server sends localized mail and reward texts.</summary>
/// <remarks>JSON form: <c>{"Lan":{"ChineseSimplified":"…","10":"…"}}</c>; keys are language names or their numbers.</remarks>
public sealed class LanConfig
{
    public Dictionary<DeviceLanguage, string> Lan = [];

    /// <summary>The text for <paramref name="language"/>; null when the table has none (an entry holding null counts as none).</summary>
    internal string? TextFor(DeviceLanguage language) =>
        Lan is not null && Lan.TryGetValue(language, out var text) ? text : null;

    /// <summary>Parses <paramref name="json"/> with the JSON library's default settings.</summary>
    /// <returns>The table, or null when the text is not one: not JSON of this shape, or without its "Lan" object (<c>{"Lan":null}</c>).</returns>
    internal static LanConfig? TryParse(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<LanConfig>(json) is { Lan: not null } table ? table : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
