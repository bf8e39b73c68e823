using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>Writes a map of counts with its keys unchanged, whatever naming the serializer applies to members.</summary>
/// <remarks>The camel-case naming would turn "Abc" and "abc" into one key and send a duplicate.</remarks>
internal sealed class VerbatimKeysConverter : JsonConverter<Dictionary<string, long>>
{
    public override void WriteJson(JsonWriter writer, Dictionary<string, long>? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, count) in value)
        {
            writer.WritePropertyName(key);
            writer.WriteValue(count);
        }
        writer.WriteEndObject();
    }

    public override Dictionary<string, long>? ReadJson(JsonReader reader, Type objectType, Dictionary<string, long>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        JsonSerializer.CreateDefault().Populate(reader, map);
        return map;
    }
}
