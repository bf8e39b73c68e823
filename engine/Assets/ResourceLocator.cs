using Engine.Mathematics;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Assets;

/// <summary>One loaded catalog document: answers the locations of the assets a key or label names.</summary>
/// <remarks>Keys are the assets' primary keys and their labels, matched exactly (ordinal).</remarks>
public sealed class ResourceLocator
{
    private static readonly Dictionary<string, AssetProvider> s_providers = new(StringComparer.Ordinal)
    {
        ["text"] = AssetProvider.Text,
        ["bytes"] = AssetProvider.Bytes,
        ["data"] = AssetProvider.Data,
        ["texture"] = AssetProvider.Texture,
        ["sprite"] = AssetProvider.Sprite,
        ["template"] = AssetProvider.Template,
        ["audio"] = AssetProvider.Audio,
    };

    private readonly Dictionary<string, CatalogAsset> _byKey;
    private readonly Dictionary<string, List<CatalogAsset>> _byLabel;

    private ResourceLocator(string locatorId, List<CatalogAsset> assets, Dictionary<string, CatalogBundle> bundles)
    {
        LocatorId = locatorId;
        ContentHash = "";
        Assets = assets;
        Bundles = bundles;
        _byKey = new Dictionary<string, CatalogAsset>(StringComparer.Ordinal);
        _byLabel = new Dictionary<string, List<CatalogAsset>>(StringComparer.Ordinal);
        var keys = new List<string>(assets.Count);
        foreach (var asset in assets)
        {
            _byKey.Add(asset.Key, asset);
            keys.Add(asset.Key);
        }
        foreach (var asset in assets)
        {
            foreach (var label in asset.Labels)
            {
                if (!_byLabel.TryGetValue(label, out var list))
                {
                    _byLabel.Add(label, list = []);
                    if (!_byKey.ContainsKey(label))
                    {
                        keys.Add(label);
                    }
                }
                list.Add(asset);
            }
        }
        Keys = keys;
    }

    /// <summary>Names the document the locator was read from.</summary>
    public string LocatorId { get; }

    /// <summary>Every key the locator answers: the primary keys in document order, then the labels.</summary>
    public IReadOnlyList<string> Keys { get; }

    internal IReadOnlyList<CatalogAsset> Assets { get; }

    /// <summary>The address of the remote document that updates this one ("remoteCatalog"); may hold run-time properties. Null for none.</summary>
    public string? RemoteCatalogAddress { get; private init; }

    /// <summary>MD5 of the document's bytes, 32 upper-case hexadecimal digits.</summary>
    public string ContentHash { get; private init; }

    internal IReadOnlyDictionary<string, CatalogBundle> Bundles { get; }

    internal ResourceLocator WithRemote(string remote) => new(LocatorId, [.. Assets], new Dictionary<string, CatalogBundle>(Bundles))
    {
        RemoteCatalogAddress = remote,
        ContentHash = ContentHash,
    };

    /// <summary>The locations of the asset with primary key <paramref name="key"/>, or of every asset labelled so, in document order.</summary>
    public bool Locate(string key, out IReadOnlyList<AssetLocation> locations)
    {
        ArgumentNullException.ThrowIfNull(key);
        var assets = Find(key);
        locations = assets.Select(a => a.Location).ToArray();
        return locations.Count > 0;
    }

    internal bool TryGetAsset(string primaryKey, out CatalogAsset asset) => _byKey.TryGetValue(primaryKey, out asset!);

    /// <summary>The asset with that primary key, or the assets with that label.</summary>
    internal IReadOnlyList<CatalogAsset> Find(string key)
    {
        if (_byKey.TryGetValue(key, out var asset))
        {
            return [asset];
        }
        return _byLabel.TryGetValue(key, out var list) ? list : [];
    }

    /// <summary>Reads a catalog document.</summary>
    /// <exception cref="AssetCatalogException">The document is malformed; the message names the place.</exception>
    internal static ResourceLocator Parse(string json, string locatorId) => Parse(json, locatorId, null);

    /// <summary>Reads a catalog document; relative bundle addresses are under <paramref name="remoteFolder"/> when it is given.</summary>
    /// <exception cref="AssetCatalogException">The document is malformed; the message names the place.</exception>
    internal static ResourceLocator Parse(string json, string locatorId, string? remoteFolder)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException exception)
        {
            throw Malformed(locatorId, "it is not valid JSON: " + exception.Message, exception);
        }
        var bundles = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
        foreach (var (node, where) in Items(root, "bundles", locatorId))
        {
            var name = RequiredText(node, "name", where, locatorId);
            if (!PathContainment.IsPlainName(name))
            {
                throw Malformed(locatorId, $"{where}: the bundle name '{name}' is not a plain file name.");
            }
            var size = node["size"] is { Type: JTokenType.Integer } s ? (long)s : 0;
            if (size <= 0)
            {
                throw Malformed(locatorId, $"{where}: bundle '{name}' needs its size in bytes (\"size\", above 0).");
            }
            var address = OptionalText(node, "address", where, locatorId) ?? name;
            if (remoteFolder is not null && !address.Contains("://", StringComparison.Ordinal))
            {
                // A remote document's relative addresses stay under its own folder.
                if (!PathContainment.IsRelativePath(address) || address.Split('/', '\\').Contains("."))
                {
                    throw Malformed(locatorId, $"{where}: the address of bundle '{name}' leaves the remote catalog's folder.");
                }
                address = remoteFolder + "/" + address;
            }
            var hash = OptionalText(node, "hash", where, locatorId) ?? "";
            if (!bundles.TryAdd(name, new CatalogBundle(name, address, size, hash)))
            {
                throw Malformed(locatorId, $"{where}: the bundle '{name}' is listed twice.");
            }
        }
        var assets = new List<CatalogAsset>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (node, where) in Items(root, "assets", locatorId))
        {
            assets.Add(ReadAsset(node, where, locatorId, bundles, seen));
        }
        var remote = root["remoteCatalog"] switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.String } t => (string)t!,
            _ => throw Malformed(locatorId, "\"remoteCatalog\" is not a text."),
        };
        return new ResourceLocator(locatorId, assets, bundles)
        {
            RemoteCatalogAddress = string.IsNullOrEmpty(remote) ? null : remote,
            ContentHash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(json))),
        };
    }

    private static CatalogAsset ReadAsset(JObject node, string where, string locatorId, Dictionary<string, CatalogBundle> bundles, HashSet<string> seen)
    {
        var key = RequiredText(node, "key", where, locatorId);
        if (!seen.Add(key))
        {
            throw Malformed(locatorId, $"{where}: the key '{key}' is used twice.");
        }
        var providerName = RequiredText(node, "provider", where, locatorId);
        if (!s_providers.TryGetValue(providerName, out var provider))
        {
            throw Malformed(locatorId, $"{where}: '{providerName}' is not a provider ({string.Join(", ", s_providers.Keys)}).");
        }
        var bundleName = RequiredText(node, "bundle", where, locatorId);
        var own = bundles.GetValueOrDefault(bundleName) ?? throw Malformed(locatorId, $"{where}: asset '{key}' names the bundle '{bundleName}', which the document does not list.");
        var list = new List<CatalogBundle> { own };
        foreach (var dependency in TextList(node, "dependencies", where, locatorId))
        {
            var bundle = bundles.GetValueOrDefault(dependency) ?? throw Malformed(locatorId, $"{where}: asset '{key}' depends on the bundle '{dependency}', which the document does not list.");
            if (!list.Contains(bundle))
            {
                list.Add(bundle);
            }
        }
        var entry = OptionalText(node, "entry", where, locatorId) ?? key;
        var typeName = OptionalText(node, "type", where, locatorId);
        if (provider == AssetProvider.Data && string.IsNullOrWhiteSpace(typeName))
        {
            throw Malformed(locatorId, $"{where}: the data asset '{key}' needs its type (\"type\").");
        }
        var labels = TextList(node, "labels", where, locatorId).Distinct(StringComparer.Ordinal).ToArray();
        var location = new AssetLocation(entry, key)
        {
            ProviderId = providerName,
            Dependencies = list.Select(b => b.Location).ToArray(),
        };
        return new CatalogAsset
        {
            Key = key,
            Name = NameOf(key),
            Labels = labels,
            Provider = provider,
            Entry = entry,
            Bundles = list,
            TypeName = typeName,
            Rect = ReadRect(node, where, locatorId),
            Pivot = ReadPivot(node, where, locatorId),
            Location = location,
        };
    }

    /// <summary>The file name of a key without its extension: "Assets/UI/Login.template" is "Login".</summary>
    internal static string NameOf(string key)
    {
        var slash = key.LastIndexOfAny(['/', '\\']);
        var name = slash < 0 ? key : key[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static (Vec2Int, Vec2Int)? ReadRect(JObject node, string where, string locatorId)
    {
        if (node["rect"] is null or { Type: JTokenType.Null })
        {
            return null;
        }
        if (node["rect"] is not JArray { Count: 4 } rect || rect.Any(t => t.Type != JTokenType.Integer))
        {
            throw Malformed(locatorId, $"{where}: \"rect\" is four whole numbers [x, y, width, height].");
        }
        return (new Vec2Int((int)rect[0], (int)rect[1]), new Vec2Int((int)rect[2], (int)rect[3]));
    }

    private static Vec2 ReadPivot(JObject node, string where, string locatorId)
    {
        if (node["pivot"] is null or { Type: JTokenType.Null })
        {
            return new Vec2(0.5f, 0.5f);
        }
        if (node["pivot"] is not JArray { Count: 2 } pivot || pivot.Any(t => t.Type is not (JTokenType.Integer or JTokenType.Float)))
        {
            throw Malformed(locatorId, $"{where}: \"pivot\" is two numbers [x, y].");
        }
        return new Vec2((float)pivot[0], (float)pivot[1]);
    }

    private static IEnumerable<(JObject Node, string Where)> Items(JObject root, string name, string locatorId)
    {
        var token = root[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            yield break;
        }
        if (token is not JArray array)
        {
            throw Malformed(locatorId, $"\"{name}\" is not an array.");
        }
        for (var i = 0; i < array.Count; i++)
        {
            var where = $"{name}[{i}]";
            yield return (array[i] as JObject ?? throw Malformed(locatorId, $"{where} is not an object."), where);
        }
    }

    private static string RequiredText(JObject node, string name, string where, string locatorId) =>
        OptionalText(node, name, where, locatorId) is { Length: > 0 } text ? text : throw Malformed(locatorId, $"{where} has no \"{name}\".");

    private static string? OptionalText(JObject node, string name, string where, string locatorId) =>
        node[name] switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.String } t => (string)t!,
            _ => throw Malformed(locatorId, $"{where}: \"{name}\" is not a text."),
        };

    private static IEnumerable<string> TextList(JObject node, string name, string where, string locatorId)
    {
        var token = node[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            return [];
        }
        if (token is not JArray array || array.Any(t => t.Type != JTokenType.String || ((string)t!).Length == 0))
        {
            throw Malformed(locatorId, $"{where}: \"{name}\" is not an array of texts.");
        }
        return array.Select(t => (string)t!).ToArray();
    }

    private static AssetCatalogException Malformed(string locatorId, string detail, Exception? inner = null) =>
        new($"The catalog document '{locatorId}' is malformed: {detail}", innerException: inner);
}
