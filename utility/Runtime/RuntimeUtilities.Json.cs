using Engine.Serialization;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Simple records to and from JSON text through the engine's JSON: serialized fields only, no properties, no dictionaries.</summary>
    public static class Json
    {
        /// <summary>The compact JSON text of <paramref name="obj"/>; the empty text for null.</summary>
        public static string ToJson(object? obj) => EngineJson.ToJson(obj);

        /// <summary>A new object of <paramref name="objectType"/> filled from <paramref name="json"/>; null for an empty text.</summary>
        /// <exception cref="Newtonsoft.Json.JsonException">The text is not valid JSON for the type.</exception>
        public static object? ToObject(Type objectType, string json) => EngineJson.FromJson(json, objectType);

        /// <inheritdoc cref="ToObject(Type, string)"/>
        public static T? ToObject<T>(string json) => EngineJson.FromJson<T>(json);
    }
}
