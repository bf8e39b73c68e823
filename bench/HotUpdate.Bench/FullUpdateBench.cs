using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;
using LocalServices;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime;

/// <summary>
/// The whole update of the build step's version 2 plus a 20 MB bundle over loopback, the loop stepped back-to-back,
/// against the update's reference program run in this process (<see cref="ReferenceUpdate"/>): the same fetches, checks,
/// decryption, flushed writes and assembly loads, straight through. Rounds alternate, the first of each side is a warm-up, medians. The real player's paced update is <see cref="PlayerUpdateBench"/>.
/// </summary>
internal static class FullUpdateBench
{
    public static async Task RunAsync(string repository)
    {
        var work = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(work, "services");
            Copy(Path.Combine(repository, "artifacts", "build", "services"), content);
            AddBigBundle(Path.Combine(content, "official"), 20 * 1000 * 1000, SigningKey(repository));
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { ContentRoot = content });
            var settings = Path.Combine(repository, "content", "build-settings.json");

            var scripts = new List<double>();
            var players = new List<double>();
            var worstFrame = 0.0;
            for (var round = 0; round < 5; round++)
            {
                var script = await ScriptAsync(host.BaseUrl, Package(repository, work, host.BaseUrl, "script" + round), settings, Path.Combine(work, "script-output" + round));
                var (total, frame) = Player(repository, work, host.BaseUrl, round);
                // The first round pays the JIT on both sides and is not counted; frames are judged warm.
                if (round > 0)
                {
                    scripts.Add(script);
                    players.Add(total);
                    worstFrame = Math.Max(worstFrame, frame);
                }
            }
            var ours = BenchMath.Median(players);
            var reference = BenchMath.Median(scripts);
            Console.WriteLine($"full update ~20 MB: median {ours:F0} ms; the plain program: median {reference:F0} ms; ratio {ours / reference:F2} (target <= 1.5); longest frame {worstFrame:F1} ms");
            BenchReport.Ratio("update: ~20 MB update over loopback, the loop stepped back-to-back without frame pacing, vs a plain HttpClient program doing the same fetches, checks, decryption, flushed writes and loads in this process, warm", ours, reference, "ms", 1.5);
            BenchReport.AtMost("update: longest frame while the update runs and assemblies load (warm)", worstFrame, "ms", 50);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static (double Total, double LongestFrame) Player(string repository, string work, string baseUrl, int round)
    {
        var data = Path.Combine(work, "data" + round);
        var package = Package(repository, work, baseUrl, "package" + round);
        var clock = new ManualClock();
        using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = data, PackageDataFolder = package, Clock = clock });
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(repository, "app", "PackageData", "Scenes", "Launch.scene.json")));
        var framework = scene.SelectTokens("$..components[*]").Single(c => ((string)c["type"]!).StartsWith("Tavik.Framework.Runtime.TavikFramework,", StringComparison.Ordinal));
        SceneManager.LoadSceneFromText("Launch", new JObject
        {
            ["objects"] = new JArray(
                new JObject { ["name"] = "Framework", ["components"] = new JArray(framework) },
                new JObject
                {
                    ["name"] = "Launcher",
                    ["active"] = false,
                    ["components"] = new JArray(new JObject
                    {
                        ["type"] = "BenchLauncher, HotUpdate.Bench",
                        ["fields"] = new JObject { ["IsCheckRemoteConfig"] = true, ["m_CheckUpdatesConfigUrl"] = baseUrl + "/checkupdate" },
                    }),
                }),
        }.ToString());
        var launcher = SceneObject.FindFirst<BenchLauncher>(includeInactive: true)!;
        launcher.Prepare();
        var watch = Stopwatch.StartNew();
        var check = launcher.RunCheck();
        var longest = 0.0;
        while (!check.IsCompleted)
        {
            var frame = Stopwatch.StartNew();
            runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Yield();
        }
        if (!check.IsCompletedSuccessfully || !check.Result)
        {
            throw new InvalidOperationException("The update failed: " + check.Exception?.GetBaseException().Message);
        }
        // A refused catalog still answers true (start-up goes on with the shipped content): only the bundle proves the update.
        if (!Directory.EnumerateFiles(Engine.Assets.AssetCatalog.Current.BundleCacheFolder, "*big*", SearchOption.AllDirectories).Any())
        {
            throw new InvalidOperationException("The update fell back to the shipped content: the 20 MB bundle was not downloaded.");
        }
        return (watch.Elapsed.TotalMilliseconds, longest);
    }

    /// <summary>A copy of the build's package data whose built-in bundle list names these services.</summary>
    private static string Package(string repository, string work, string baseUrl, string name)
    {
        var package = Path.Combine(work, name);
        Copy(Path.Combine(repository, "artifacts", "build", "package"), package);
        var list = Path.Combine(package, "Resources", "BuiltInBundle.json");
        File.WriteAllText(list, File.ReadAllText(list).Replace("{LocalServices}", baseUrl, StringComparison.Ordinal));
        return package;
    }

    /// <summary>The reference program's work (<see cref="ReferenceUpdate"/>) in this process, its hot assemblies loaded into a context of their own.</summary>
    private static async Task<double> ScriptAsync(string baseUrl, string package, string settings, string output)
    {
        var context = new AssemblyLoadContext("script", isCollectible: true);
        try
        {
            var (total, _) = await ReferenceUpdate.TimeAsync(baseUrl, package, settings, output, context);
            return total.TotalMilliseconds;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>The build step's development signing key, which signs the remote catalog as the build does.</summary>
    private static ECDsa SigningKey(string repository)
    {
        var content = Path.Combine(repository, "content");
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(content, "build-settings.json")));
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(content, (string)settings["signingKeyFile"]!)));
        return key;
    }

    /// <summary>Adds a stored (uncompressed) bundle of random bytes to the remote catalog, its hash, its signature and the record's total.</summary>
    /// <remarks>Without the signature made afresh the player refuses the changed catalog and times a fallback, not the update.</remarks>
    private static void AddBigBundle(string channel, int size, ECDsa signingKey)
    {
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("big.bin", CompressionLevel.NoCompression).Open();
            var data = new byte[size];
            new Random(3).NextBytes(data);
            entry.Write(data);
        }
        var bytes = zip.ToArray();
        var md5 = Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();
        var name = "big." + md5 + ".bundle";
        File.WriteAllBytes(Path.Combine(channel, name), bytes);
        var catalog = JObject.Parse(File.ReadAllText(Path.Combine(channel, "catalog.json")));
        ((JArray)catalog["bundles"]!).Add(new JObject { ["name"] = name, ["size"] = bytes.Length, ["hash"] = md5 });
        ((JArray)catalog["assets"]!).Add(new JObject { ["key"] = "Big/big.bin", ["provider"] = "bytes", ["bundle"] = name, ["entry"] = "big.bin" });
        var text = catalog.ToString(Newtonsoft.Json.Formatting.None);
        File.WriteAllText(Path.Combine(channel, "catalog.json"), text);
        File.WriteAllText(Path.Combine(channel, "catalog.hash"), Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant());
        using (signingKey)
        {
            File.WriteAllText(Path.Combine(channel, "catalog.sig"), Convert.ToBase64String(signingKey.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        }
        var recordPath = Path.Combine(channel, "Dll", "VersionInfo.json");
        var record = JObject.Parse(File.ReadAllText(recordPath));
        record["sumSize"] = (long)record["sumSize"]! + bytes.Length;
        File.WriteAllText(recordPath, record.ToString(Newtonsoft.Json.Formatting.None));
    }

    private static void Copy(string from, string to)
    {
        // Creates each file's parent folder on the way, so the target need not exist; empty source
        // folders are not carried over.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>The base launcher with its hooks installed and the check reachable.</summary>
public sealed class BenchLauncher : Launcher
{
    /// <summary>
    /// Call this once the runtime and scene are up and before RunCheck: it reads the built-in list,
    /// then sets the base class's two hooks on the current catalog.
    /// </summary>
    public void Prepare()
    {
        ReadBuiltInBundle();
        Engine.Assets.AssetCatalog.Current.InternalIdTransformFunc = InternalIdTransformFunc;
        Engine.Assets.AssetCatalog.Current.WebRequestOverride = WebRequestOverride;
    }

    /// <summary>
    /// Hands out the base class's check as a task, so the bench can start it itself and poll it
    /// between frames.
    /// </summary>
    public Task<bool> RunCheck() => CheckRemoteUpdate();
}
