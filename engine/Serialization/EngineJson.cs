using Newtonsoft.Json;

namespace Engine.Serialization;

/// <summary>The engine's JSON for simple records: serialized fields, nested records, lists and arrays; no properties, no dictionaries.</summary>
public static class EngineJson
{
    private static readonly JsonSerializerSettings s_settings = CreateSettings(Formatting.None);
    private static readonly JsonSerializerSettings s_pretty = CreateSettings(Formatting.Indented);

    /// <summary>The record as JSON text; null gives the empty text.</summary>
    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null)
        {
            return "";
        }
        return JsonConvert.SerializeObject(value, prettyPrint ? s_pretty : s_settings);
    }

    /// <summary>A new record read from JSON text.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type.</exception>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        return JsonConvert.DeserializeObject(json, type, s_settings);
    }

    /// <summary>Fills an existing record's fields from JSON text; fields the text does not name keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }
        JsonConvert.PopulateObject(json, target, s_settings);
    }

    internal static JsonSerializer CreateSerializer() => JsonSerializer.Create(s_settings);

    private static JsonSerializerSettings CreateSettings(Formatting formatting) => new()
    {
        ContractResolver = FieldContractResolver.Instance,
        NullValueHandling = NullValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
        Formatting = formatting,
    };
}
