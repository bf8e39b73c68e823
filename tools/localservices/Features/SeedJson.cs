using System.Text.Json.Serialization;

namespace LocalServices.Features;

/// <summary>The seed documents' readers, generated at compile time with <see cref="ServiceServer.Json"/>'s settings.</summary>
/// <remarks>
/// A host reads its seed file as it starts; the reflection-based reader would first build the contracts of every seed
/// type, the slowest part of a start.
/// </remarks>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ServiceSeed))]
[JsonSerializable(typeof(FriendServer.SeedFile))]
internal sealed partial class SeedJson : JsonSerializerContext;
