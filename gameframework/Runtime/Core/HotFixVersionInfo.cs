using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Tavik.Framework.Runtime;

/// <summary>The version record of the hot-update content: the assemblies of one application version and the size of the remote content.</summary>
/// <remarks>Written and read as camel-case JSON with <see cref="TavikFramework.VersionJsonSerializerSettings"/>; members in this order.</remarks>
public class HotFixVersionInfo
{
    /// <summary>The record's file name under the package data folder and the protected storage path.</summary>
    public static string VersionInfoFileName = "/Dll/VersionInfo.json";

    public bool IsNormalUpdate;

    public string? CurrentBuildVersionUpdateTips;

    public bool IsInWhiteList;

    public string? Version;

    [JsonProperty(ItemConverterType = typeof(RequiredDllInfoConverter))]
    public Dictionary<string, DllInfo> DllHashs;

    public long SumSize;

    public HotFixVersionInfo()
    {
        DllHashs = new Dictionary<string, DllInfo>();
    }

    // Every reader of a record passes here: a null entry list is an empty one.
    [OnDeserialized]
    internal void OnDeserialized(StreamingContext context)
    {
        DllHashs ??= new Dictionary<string, DllInfo>();
    }

    /// <summary>Reads an entry of <see cref="DllHashs"/>; a null entry makes the record unusable, as one that does not parse.</summary>
    private sealed class RequiredDllInfoConverter : JsonConverter<DllInfo>
    {
        public override bool CanWrite => false;

        public override DllInfo ReadJson(JsonReader reader, Type objectType, DllInfo? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null)
            {
                throw new JsonSerializationException("The version record's entry at " + reader.Path + " is null.");
            }
            return serializer.Deserialize<DllInfo>(reader)!;
        }

        public override void WriteJson(JsonWriter writer, DllInfo? value, JsonSerializer serializer) =>
            throw new NotSupportedException("Entries are written by the default contract.");
    }
}
