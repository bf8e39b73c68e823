using System.Runtime.Serialization;
using Engine.Storage;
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

    /// <summary>Why the record may not be used for any path or address, or null when it may.</summary>
    /// <remarks>Each entry's name is a plain file-name stem and its MD5 32 hexadecimal digits; sizes are not negative.</remarks>
    public string? FindProblem()
    {
        foreach (var (key, info) in DllHashs)
        {
            if (info is null)
            {
                return $"the entry '{key}' is null";
            }
            if (!IsPlainStem(info.Name))
            {
                return $"the entry '{key}' has a name that is not a plain file-name stem";
            }
            if (info.Md5 is not { Length: 32 } md5 || !md5.All(char.IsAsciiHexDigit))
            {
                return $"the entry '{key}' has an MD5 that is not 32 hexadecimal digits";
            }
            if (info.Size < 0)
            {
                return $"the entry '{key}' has a negative size";
            }
        }
        return null;
    }

    private static bool IsPlainStem(string? name) =>
        name is not null && PathContainment.IsPlainName(name) && name.Length <= 200 && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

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
