using System.Text.Json;

namespace LocalServices.Features;

/// <summary>A request's JSON body read the lenient way the services' clients expect: member names in any case, a missing or mistyped member read as absent.</summary>
internal readonly struct JsonBody(JsonElement body)
{
    /// <summary>A member of the body, its name matched in any case; null when absent or the body is not an object.</summary>
    public JsonElement? Member(string name)
    {
        if (body.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        foreach (var property in body.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value;
            }
        }
        return null;
    }

    /// <summary>A text member; null when absent or not a text.</summary>
    public string? Text(string name) => Member(name) is { ValueKind: JsonValueKind.String } value ? value.GetString() : null;

    /// <summary>A number member; 0 when absent or not a whole number.</summary>
    public long Number(string name) => Member(name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt64(out var number) ? number : 0;

    /// <summary>Whether a member is the JSON literal true.</summary>
    public bool Flag(string name) => Member(name) is { ValueKind: JsonValueKind.True };
}
