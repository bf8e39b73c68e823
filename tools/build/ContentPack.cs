using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ContentBuild;

/// <summary>One content version packed: its bundle zip files and the catalog document that lists them.</summary>
/// <remarks>
/// The manifest is <c>{"bundles":[{"name","folder","assets":[catalog asset fields without "bundle"]}]}</c>; "folder" is
/// relative to the manifest, every file under it goes into the bundle, and "dependencies" name manifest bundles.
/// A bundle's file name is its manifest name, its MD5 and ".bundle", so a changed bundle never shares a name with
/// the copy an older package ships.
/// </remarks>
internal sealed class ContentPack
{
    private static readonly HashSet<string> s_providers = new(StringComparer.Ordinal) { "text", "bytes", "data", "texture", "sprite", "template", "audio" };
    private static readonly string[] s_assetFields = ["key", "provider", "entry", "labels", "dependencies", "type", "rect", "pivot"];

    // Zip entries carry a fixed time, so the same files always give the same bytes.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private ContentPack(IReadOnlyList<(string Name, byte[] Bytes)> bundles, byte[] catalog)
    {
        Bundles = bundles;
        Catalog = catalog;
    }

    /// <summary>The bundle files, in manifest order.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> Bundles { get; }

    /// <summary>The catalog document ("catalog.json").</summary>
    public byte[] Catalog { get; }

    /// <summary>The hash file beside the catalog ("catalog.hash"): the lower-case MD5 hex of the document, nothing else.</summary>
    public byte[] CatalogHash => Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Catalog)));

    /// <summary>What a record's <c>SumSize</c> counts: every bundle the catalog lists.</summary>
    public long ContentSize => Bundles.Sum(b => (long)b.Bytes.Length);

    /// <exception cref="BuildException">The manifest is malformed or names a file that is not there.</exception>
    public static ContentPack Build(string manifestPath)
    {
        var manifest = BuildSettings.ReadObject(manifestPath, "the content manifest");
        var root = Path.GetDirectoryName(Path.GetFullPath(manifestPath))!;
        if (manifest["bundles"] is not JArray list || list.Count == 0)
        {
            throw new BuildException($"The content manifest {manifestPath} lists no \"bundles\".");
        }
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundles = new List<(string Name, byte[] Bytes)>();
        var catalogBundles = new JArray();
        var catalogAssets = new JArray();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in list)
        {
            var bundle = node as JObject ?? throw new BuildException($"The content manifest {manifestPath} has a bundle that is not an object.");
            var name = BuildSettings.RequiredText(bundle, "name", manifestPath);
            if (!PathContainment.IsPlainName(name) || names.ContainsKey(name))
            {
                throw new BuildException($"The bundle name '{name}' in {manifestPath} is not a plain file name or is used twice.");
            }
            var folder = Contained(root, BuildSettings.RequiredText(bundle, "folder", manifestPath), manifestPath);
            var files = FolderFiles(folder, manifestPath);
            var zip = Zip(folder, files);
            var fileName = name + "." + Convert.ToHexStringLower(MD5.HashData(zip)) + ".bundle";
            names.Add(name, fileName);
            bundles.Add((fileName, zip));
            catalogBundles.Add(new JObject
            {
                ["name"] = fileName,
                ["size"] = zip.LongLength,
                ["hash"] = Convert.ToHexStringLower(MD5.HashData(zip)),
            });
            foreach (var asset in bundle["assets"] as JArray ?? [])
            {
                catalogAssets.Add(Asset(asset as JObject, fileName, files, keys, manifestPath));
            }
        }
        // Dependencies name manifest bundles; the catalog names bundle files.
        foreach (var asset in catalogAssets.Cast<JObject>())
        {
            if (asset["dependencies"] is JArray dependencies)
            {
                asset["dependencies"] = new JArray(dependencies.Select(d => names.TryGetValue((string)d!, out var file)
                    ? file
                    : throw new BuildException($"The asset '{asset["key"]}' in {manifestPath} depends on '{d}', which the manifest does not list.")));
            }
        }
        var catalog = new JObject { ["bundles"] = catalogBundles, ["assets"] = catalogAssets };
        return new ContentPack(bundles, Encoding.UTF8.GetBytes(catalog.ToString(Formatting.None)));
    }

    private static JObject Asset(JObject? node, string bundleFile, IReadOnlyList<string> files, HashSet<string> keys, string manifestPath)
    {
        if (node is null)
        {
            throw new BuildException($"The content manifest {manifestPath} has an asset that is not an object.");
        }
        var key = BuildSettings.RequiredText(node, "key", manifestPath);
        if (!keys.Add(key))
        {
            throw new BuildException($"The asset key '{key}' is used twice in {manifestPath}.");
        }
        var provider = BuildSettings.RequiredText(node, "provider", manifestPath);
        if (!s_providers.Contains(provider))
        {
            throw new BuildException($"The asset '{key}' in {manifestPath} names the provider '{provider}'; use one of {string.Join(", ", s_providers)}.");
        }
        if (provider == "data" && node["type"] is not { Type: JTokenType.String })
        {
            throw new BuildException($"The data asset '{key}' in {manifestPath} needs its \"type\".");
        }
        var entry = node["entry"] is { Type: JTokenType.String } e ? (string)e! : key;
        if (!files.Contains(entry, StringComparer.Ordinal))
        {
            throw new BuildException($"The asset '{key}' in {manifestPath} is the entry '{entry}', which is not a file of its bundle folder.");
        }
        var asset = new JObject { ["key"] = key, ["provider"] = provider, ["bundle"] = bundleFile };
        foreach (var field in s_assetFields)
        {
            if (field is not ("key" or "provider") && node[field] is { } value)
            {
                asset[field] = value.DeepClone();
            }
        }
        return asset;
    }

    private static string Contained(string root, string relative, string manifestPath)
    {
        return PathContainment.TryResolve(root, relative, out var full)
            ? full
            : throw new BuildException($"The bundle folder '{relative}' in {manifestPath} is not inside the manifest's folder.");
    }

    /// <summary>The files under a bundle folder as entry names ("/"-separated), in ordinal order.</summary>
    private static List<string> FolderFiles(string folder, string manifestPath)
    {
        if (!Directory.Exists(folder))
        {
            throw new BuildException($"The bundle folder {folder} named in {manifestPath} does not exist.");
        }
        var files = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                throw new BuildException($"The bundle folder {folder} holds the link {path}; bundles take plain files only.");
            }
            if (!info.Attributes.HasFlag(FileAttributes.Directory))
            {
                files.Add(Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/'));
            }
        }
        if (files.Count == 0)
        {
            throw new BuildException($"The bundle folder {folder} named in {manifestPath} is empty.");
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static byte[] Zip(string folder, IReadOnlyList<string> files)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in files)
            {
                var entry = archive.CreateEntry(file, CompressionLevel.Optimal);
                entry.LastWriteTime = s_entryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(Path.Combine(folder, file)));
            }
        }
        return buffer.ToArray();
    }
}
