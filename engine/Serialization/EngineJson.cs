using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

/// <summary>The engine's JSON for simple records: serialized fields, nested records, lists and arrays; no properties, no dictionaries.</summary>
/// <remarks>Engine values are objects of their members: <c>{"X":1,"Y":2}</c>, colours <c>{"R":1,"G":0,"B":0,"A":1}</c>.</remarks>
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
    public static object? FromJson(string json, Type type) => FromJson(json, type, EngineJsonReadMode.Default);

    /// <summary>A new record read from JSON text in the given mode.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type; in strict mode also a member that names no field, with its path.</exception>
    public static T? FromJson<T>(string json, EngineJsonReadMode mode) => (T?)FromJson(json, typeof(T), mode);

    /// <inheritdoc cref="FromJson{T}(string, EngineJsonReadMode)"/>
    public static object? FromJson(string json, Type type, EngineJsonReadMode mode)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        if (mode != EngineJsonReadMode.Strict)
        {
            return JsonConvert.DeserializeObject(json, type, s_settings);
        }
        var token = FieldReader.ParseDocument(json);
        try
        {
            return FieldReader.Records.Read(token, type, host: null);
        }
        catch (FieldReadException exception)
        {
            throw new JsonSerializationException($"{exception.Message} Path '{exception.JsonPath}'.", exception);
        }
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
        Converters = [EngineValueConverter.Instance],
    };
}
