using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime;

namespace ContentBuild;

/// <summary>The build step: packs both content versions, encrypts and signs the assemblies, and writes records, catalogs and bundles.</summary>
/// <remarks>
/// Output (see tools/build/README.md): <c>package/</c>, the additions to the player's package data (version 1), and
/// <c>services/</c>, the local services' content root (version 2, per channel and its "-taviktest" folder). Everything is
/// computed in memory first; the folders change only when every step succeeded. The same inputs give the same bytes.
/// </remarks>
public static class ContentBuilder
{
    /// <summary>The catalog document's file name, beside its bundles.</summary>
    public const string AssetCatalogFileName = "catalog.json";

    /// <summary>The file beside each catalog holding the lower-case MD5 hex of the catalog's bytes.</summary>
    public const string CatalogHashFileName = "catalog.hash";

    /// <summary>The file beside each remote catalog holding the base64 signature of the catalog's bytes, made with the key that signs the assemblies.</summary>
    public const string CatalogSignatureFileName = "catalog.sig";

    /// <summary>The signature cache beside the output folders.</summary>
    public const string SignatureCacheFile = ".signatures.json";

    private const string ChannelPlaceholder = "{TavikCurrentChannel}";
    private const string TestFolderSuffix = "-taviktest";

    /// <summary>Runs the build into <paramref name="outputFolder"/>.</summary>
    /// <exception cref="BuildException">A step failed; nothing of the output changed.</exception>
    public static BuildResult Run(BuildInputs inputs, string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        var output = Path.GetFullPath(outputFolder);
        using var settings = BuildSettings.Load(inputs);
        if (!settings.RemoteCatalogUrl.EndsWith("/" + ChannelPlaceholder + "/" + AssetCatalogFileName, StringComparison.Ordinal))
        {
            // The player finds "/Dll/" beside the catalog by cutting this address at its last "/".
            throw new BuildException($"The remote catalog address in {inputs.BuiltInBundleFile} must end in \"/{ChannelPlaceholder}/{AssetCatalogFileName}\", the layout the build writes.");
        }
        var cacheFile = Path.Combine(output, SignatureCacheFile);
        var signer = FileSigner.Open(settings.SigningKey, cacheFile);

        var metadata = settings.MetadataAssemblies
            .Select(name => StoredAssembly.Store(Path.Combine(inputs.MetadataFolder, name + ".dll"), name, isHot: false, settings, signer))
            .ToList();
        var shippedCode = StoredAssembly.Store(inputs.ShippedHotCode, null, isHot: true, settings, signer);
        var remoteCode = StoredAssembly.Store(inputs.RemoteHotCode, shippedCode.Name, isHot: true, settings, signer);
        // Metadata first: the player loads in record order, and the code needs the metadata.
        List<StoredAssembly> shipped = [.. metadata, shippedCode];
        List<StoredAssembly> remote = [.. metadata, remoteCode];

        // The built-in document names no remote side: the launcher takes it from the built-in bundle list.
        var packageContent = ContentPack.Build(settings.ShippedContent);
        var remoteContent = ContentPack.Build(settings.RemoteContent);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        AddAssemblies(files, "package/Dll/", shipped);
        files["package" + HotFixVersionInfo.VersionInfoFileName] = Record(settings.AppVersion, isNormalUpdate: false, shipped, packageContent.ContentSize);
        files["package/aa/" + AssetCatalogFileName] = packageContent.Catalog;
        files["package/aa/" + CatalogHashFileName] = packageContent.CatalogHash;
        foreach (var (name, bytes) in packageContent.Bundles)
        {
            files["package/RemoteBundle/" + name] = bytes;
        }
        files["package/Resources/BuiltInBundle.json"] = BuiltInBundle(inputs.BuiltInBundleFile, packageContent);
        // The player reports this as its application version, so records and app can never disagree.
        files["package/Resources/AppVersion.txt"] = Encoding.UTF8.GetBytes(settings.AppVersion);

        // The update service's offers: "default" and "v2" are the update, "v1" is in step with the package.
        var update = Record(settings.AppVersion, isNormalUpdate: true, remote, remoteContent.ContentSize);
        var records = $"services/records/{settings.Platform}/{settings.ChannelName}/{settings.AppVersion}/";
        files[records + "default.json"] = update;
        files[records + "v2.json"] = update;
        files[records + "v1.json"] = Record(settings.AppVersion, isNormalUpdate: true, shipped, packageContent.ContentSize);
        // Signed once: the player checks the remote catalog, and through its bundle hashes every bundle, with the assemblies' key.
        var remoteCatalogSignature = Encoding.ASCII.GetBytes(signer.Sign(remoteContent.Catalog));
        foreach (var folder in new[] { settings.ChannelName, settings.ChannelName + TestFolderSuffix })
        {
            var channel = "services/" + folder + "/";
            // The update's files and record. The "v1" offer needs none: its entries are the package's, which the player loads from there.
            AddAssemblies(files, channel + "Dll/", remote);
            files[channel.TrimEnd('/') + HotFixVersionInfo.VersionInfoFileName] = update;
            files[channel + AssetCatalogFileName] = remoteContent.Catalog;
            files[channel + CatalogHashFileName] = remoteContent.CatalogHash;
            files[channel + CatalogSignatureFileName] = remoteCatalogSignature;
            foreach (var (name, bytes) in remoteContent.Bundles)
            {
                files[channel + name] = bytes;
            }
        }

        var changed = OutputFolder.Sync(output, files, ["package", "services"]);
        var cache = signer.CacheBytes();
        try
        {
            if (!File.Exists(cacheFile) || !File.ReadAllBytes(cacheFile).AsSpan().SequenceEqual(cache))
            {
                OutputFolder.Write(cacheFile, cache);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"Cannot write the signature cache {cacheFile}: {exception.Message}", exception);
        }
        return new BuildResult(files.Count, changed);
    }

    private static void AddAssemblies(IDictionary<string, byte[]> files, string folder, IEnumerable<StoredAssembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            files[folder + assembly.FileName] = assembly.Bytes;
        }
    }

    /// <summary>A version record in the framework's JSON form, each entry carrying its file's "signature".</summary>
    private static byte[] Record(string appVersion, bool isNormalUpdate, IReadOnlyList<StoredAssembly> assemblies, long contentSize)
    {
        var record = new HotFixVersionInfo { IsNormalUpdate = isNormalUpdate, Version = appVersion, SumSize = contentSize };
        foreach (var assembly in assemblies)
        {
            record.DllHashs.Add(assembly.Name, assembly.ToEntry());
        }
        var json = JObject.FromObject(record, JsonSerializer.Create(TavikFramework.VersionJsonSerializerSettings));
        var entries = (JObject)json["dllHashs"]!;
        // Entries are in the dictionary's order, which is the list's.
        foreach (var (entry, assembly) in entries.Properties().Zip(assemblies))
        {
            // Added after the known members, so readers that do not know it skip it.
            ((JObject)entry.Value)["signature"] = assembly.Signature;
        }
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(json.ToString(Formatting.None));
    }

    /// <summary>The app's built-in bundle list with the names of the bundles the package ships.</summary>
    private static byte[] BuiltInBundle(string path, ContentPack shipped)
    {
        var list = BuildSettings.ReadObject(path, "the built-in bundle list");
        list["m_BundleNames"] = new JArray(shipped.Bundles.Select(b => b.Name));
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(list.ToString(Formatting.Indented).ReplaceLineEndings("\n") + "\n");
    }
}
