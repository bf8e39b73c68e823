using Newtonsoft.Json;

namespace Engine.Serialization;

/// <summary>Writes and reads the engine values (<see cref="EngineValueShape"/>) for the engine JSON's default mode.</summary>
/// <remarks>Reading follows the default mode: member names match regardless of case and unknown members are skipped.</remarks>
internal sealed class EngineValueConverter : JsonConverter
{
    public static readonly EngineValueConverter Instance = new();

    public override bool CanConvert(Type objectType) =>
        EngineValueShape.For(Nullable.GetUnderlyingType(objectType) ?? objectType) is not null;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        var shape = EngineValueShape.For(value.GetType())!;
        var components = shape.Split(value);
        writer.WriteStartObject();
        for (var i = 0; i < components.Length; i++)
        {
            writer.WritePropertyName(shape.Members[i]);
            if (shape.WholeNumbers)
            {
                writer.WriteValue((long)components[i]);
            }
            else
            {
                writer.WriteValue((float)components[i]);
            }
        }
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var underlying = Nullable.GetUnderlyingType(objectType);
        if (reader.TokenType == JsonToken.Null)
        {
            return underlying is null ? Activator.CreateInstance(objectType) : null;
        }
        var shape = EngineValueShape.For(underlying ?? objectType)!;
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException($"A {shape.Type.Name} is a JSON object of {string.Join(", ", shape.Members)}; found {reader.TokenType} at '{reader.Path}'.");
        }
        var components = shape.NewComponents();
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var index = shape.IndexOf((string)reader.Value!, StringComparison.OrdinalIgnoreCase);
            if (!reader.Read())
            {
                break;
            }
            if (index < 0)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float))
            {
                throw new JsonSerializationException($"'{shape.Members[index]}' of {shape.Type.Name} must be a number at '{reader.Path}'.");
            }
            var value = reader.Value is System.Numerics.BigInteger big ? (double)big : Convert.ToDouble(reader.Value, System.Globalization.CultureInfo.InvariantCulture);
            var problem = shape.CheckRange(index, value);
            if (problem is not null)
            {
                throw new JsonSerializationException(problem + $" Path '{reader.Path}'.");
            }
            components[index] = value;
        }
        return shape.Create(components);
    }
}
