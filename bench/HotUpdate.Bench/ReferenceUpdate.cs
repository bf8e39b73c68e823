using System.Diagnostics;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>
/// The reference of the player's first update, run in a fresh process of this bench: a plain console program doing
/// the same work on the same files, straight through. It posts the update check for the version record, then for each
/// assembly of the record fetches the changed file from the content server (the others are read from the package),
/// checks size, MD5 and the ECDSA signature, decrypts the encrypted ones and loads them all with Assembly.Load (in
/// parallel, as the player does); then it fetches the remote catalog's hash, document and signature, checks them, and
/// fetches and checks the bundles the package does not ship. What it downloads it writes and flushes to disk, as the
/// player does. Prints "REFERENCE|ms|ms": the time of all that work in this (cold) process, and the time from the
/// record's arrival on, the span the player's "Downloading" line starts (the player has made its update check, and
/// warmed its HTTP client with it, before that line).
/// </summary>
internal static class ReferenceUpdate
{
    public const string Argument = "--reference-update";
    public const string Prefix = "REFERENCE|";

    private static readonly string[] s_encryptedNameFragments = ["Tavik", "Tavek", "AOTGenerated"];

    /// <summary>Arguments: the services' address, the player's package data folder, the build settings file, a folder to write into.</summary>
    public static async Task<int> RunAsync(string[] arguments)
    {
        var (total, sinceRecord) = await TimeAsync(arguments[0], arguments[1], arguments[2], arguments[3], AssemblyLoadContext.Default);
        Console.WriteLine(Prefix + Ms(total) + "|" + Ms(sinceRecord));
        return 0;
    }

    /// <summary>The work, loading into <paramref name="context"/>; its whole time and the time from the record's arrival on.</summary>
    public static async Task<(TimeSpan Total, TimeSpan SinceRecord)> TimeAsync(string services, string package, string settingsPath, string output, AssemblyLoadContext context)
    {
        Directory.CreateDirectory(output);
        var watch = Stopwatch.StartNew();
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsPath));
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(settings.RootElement.GetProperty("signaturePublicKey").GetString()!), out _);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(settings.RootElement.GetProperty("dllEncryptKey").GetString()!);
        var iv = Encoding.UTF8.GetBytes(settings.RootElement.GetProperty("dllEncryptIV").GetString()!);
        using var bundleList = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "Resources", "BuiltInBundle.json")));
        var channel = bundleList.RootElement.GetProperty("ChannelName").GetString()!;
        var remote = services + "/content/" + channel;
        using var http = new HttpClient();

        using var reply = await http.PostAsync(services + "/checkupdate", new FormUrlEncodedContent(
        [
            new("platform", bundleList.RootElement.GetProperty("Platform").GetString()!),
            new("channel", channel),
            new("version", "1.0.0"),
            new("userId", "FakeUniqueId"),
        ]));
        reply.EnsureSuccessStatusCode();
        using var record = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var recordArrived = watch.Elapsed;
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "Dll", "VersionInfo.json")));
        var shippedFiles = shipped.RootElement.GetProperty("dllHashs").EnumerateObject()
            .Select(p => FileName(p.Value)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var entries = record.RootElement.GetProperty("dllHashs").EnumerateObject().Select(p => p.Value).ToList();
        var images = new byte[entries.Count][];
        for (var i = 0; i < entries.Count; i++)
        {
            var name = FileName(entries[i]);
            if (shippedFiles.Contains(name))
            {
                continue;
            }
            var bytes = await http.GetByteArrayAsync(remote + "/Dll/" + name);
            Check(bytes, entries[i], key);
            Write(Path.Combine(output, name), bytes);
            images[i] = bytes;
        }
        var loads = new Task[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var downloaded = images[i];
            var decryptor = entry.GetProperty("isHot").GetBoolean() || s_encryptedNameFragments.Any(f => entry.GetProperty("name").GetString()!.Contains(f, StringComparison.Ordinal))
                ? aes.CreateDecryptor(aes.Key, iv)
                : null;
            loads[i] = Task.Run(async () =>
            {
                using (decryptor)
                {
                    var stored = downloaded ?? await File.ReadAllBytesAsync(Path.Combine(package, "Dll", FileName(entry)));
                    if (downloaded is null)
                    {
                        Check(stored, entry, key);
                    }
                    var image = decryptor is null ? stored : decryptor.TransformFinalBlock(stored, 0, stored.Length);
                    using var stream = new MemoryStream(image);
                    _ = context.LoadFromStream(stream);
                }
            });
        }
        await Task.WhenAll(loads);

        var hash = (await http.GetStringAsync(remote + "/catalog.hash")).Trim();
        var document = await http.GetByteArrayAsync(remote + "/catalog.json");
        var signature = Convert.FromBase64String((await http.GetStringAsync(remote + "/catalog.sig")).Trim());
        if (!string.Equals(Convert.ToHexString(MD5.HashData(document)), hash, StringComparison.OrdinalIgnoreCase)
            || !key.VerifyData(document, signature, HashAlgorithmName.SHA256))
        {
            throw new InvalidDataException("The remote catalog does not match its hash or signature.");
        }
        Write(Path.Combine(output, "catalog.json"), document);
        var builtIn = bundleList.RootElement.GetProperty("m_BundleNames").EnumerateArray().Select(e => e.GetString()).ToHashSet(StringComparer.Ordinal);
        using var catalog = JsonDocument.Parse(document);
        foreach (var bundle in catalog.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var name = bundle.GetProperty("name").GetString()!;
            if (builtIn.Contains(name))
            {
                continue;
            }
            var bytes = await http.GetByteArrayAsync(remote + "/" + name);
            if (bytes.Length != bundle.GetProperty("size").GetInt64()
                || !string.Equals(Convert.ToHexString(MD5.HashData(bytes)), bundle.GetProperty("hash").GetString(), StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("The bundle " + name + " does not match the catalog.");
            }
            Write(Path.Combine(output, name), bytes);
        }
        var total = watch.Elapsed;
        return (total, total - recordArrived);
    }

    private static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static string FileName(JsonElement entry) => entry.GetProperty("name").GetString() + "." + entry.GetProperty("md5").GetString() + ".bytes";

    private static void Check(byte[] stored, JsonElement entry, ECDsa key)
    {
        if (stored.Length != entry.GetProperty("size").GetInt64()
            || !string.Equals(Convert.ToHexString(MD5.HashData(stored)), entry.GetProperty("md5").GetString(), StringComparison.OrdinalIgnoreCase)
            || !key.VerifyData(stored, Convert.FromBase64String(entry.GetProperty("signature").GetString()!), HashAlgorithmName.SHA256))
        {
            throw new InvalidDataException("The assembly file " + FileName(entry) + " does not match its record entry.");
        }
    }

    // As the player writes: the whole file, flushed to the disk.
    private static void Write(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
