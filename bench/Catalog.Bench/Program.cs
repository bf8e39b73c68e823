/*
 * Builds a throwaway package in the temp folder, a zip of generated texts plus a catalog JSON that
 * lists them, and starts an engine on it. Three rounds then read all the texts: ReadDirect through
 * ZipArchive, LoadByKeys with a handle per key and LoadByLabel with a single handle. Each returns
 * the total character count, which Measure uses to check that a path reads the same amount every
 * time. The medians of the two catalog paths are reported as ratios to ReadDirect.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Time;

// Loading 1,000 small text assets from one bundle through the catalog, against reading the same entries with
// ZipArchive directly (the anchor; target: within 1.5x). Not a test: numbers vary with the machine.
const int Assets = 1000;
const int Warmup = 100;
const int Rounds = 300;

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
var root = Path.Combine(Path.GetTempPath(), "bench-catalog-" + Guid.NewGuid().ToString("N"));
var aa = Path.Combine(root, "package", "aa");
Directory.CreateDirectory(aa);
var bundlePath = Path.Combine(aa, "texts.bundle");
var keys = WritePackage(aa, bundlePath);
var delta = TimeSpan.FromSeconds(1.0 / 60);
try
{
    var entries = Enumerable.Range(0, Assets).Select(i => $"texts/t{i:0000}.txt").ToArray();
    // Declared inside the try, so the engine is disposed before the finally block deletes the
    // folder it runs on.
    using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = Path.Combine(root, "data"), PackageDataFolder = Path.Combine(root, "package"), Clock = new ManualClock() });
    var catalog = runtime.Catalog;
    var init = catalog.InitializeAsync();
    while (!init.IsCompleted)
    {
        runtime.Loop.Step(delta);
    }
    // The order matters: the Measure calls below pick the paths by index, with the anchor at 0.
    Func<int>[] rounds = [() => ReadDirect(bundlePath, entries), () => LoadByKeys(runtime, keys), () => LoadByLabel(runtime)];
    // Warm every path first, so tiered compilation of the shared zip and text code favours none of them.
    foreach (var round in rounds)
    {
        for (var i = 0; i < Warmup; i++)
        {
            round();
        }
    }
    var direct = Measure(rounds[0]);
    var perKey = Measure(rounds[1]);
    var byLabel = Measure(rounds[2]);
    Console.WriteLine($"{Assets} text assets, one bundle of {new FileInfo(bundlePath).Length / 1024} KiB; median of {Rounds} rounds after {Warmup} warm-up rounds of each path");
    Console.WriteLine($"ZipArchive directly (anchor):      {direct:0.000} ms");
    Console.WriteLine($"catalog, one load per key:         {perKey:0.000} ms  ratio {perKey / direct:0.00}x (target <= 1.50x)");
    Console.WriteLine($"catalog, one load by label:        {byLabel:0.000} ms  ratio {byLabel / direct:0.00}x (target <= 1.50x)");
    BenchReport.Ratio($"catalog: {Assets:N0} text assets from one bundle, one load per key, vs ZipArchive", perKey, direct, "ms", 1.5);
    BenchReport.Ratio($"catalog: {Assets:N0} text assets from one bundle, one load by label, vs ZipArchive", byLabel, direct, "ms", 1.5);
}
finally
{
    Directory.Delete(root, recursive: true);
}
return 0;

static string[] WritePackage(string aa, string bundlePath)
{
    var keys = new string[Assets];
    var assets = new StringBuilder();
    // The block must end before the catalog is written: disposing the archive writes the zip's
    // central directory, and only then is the file length stored as the bundle size final.
    using (var archive = new ZipArchive(File.Create(bundlePath), ZipArchiveMode.Create))
    {
        for (var i = 0; i < Assets; i++)
        {
            var entry = archive.CreateEntry($"texts/t{i:0000}.txt");
            // Closed on each pass, since an archive in Create mode allows only one entry open for
            // writing at a time.
            using (var writer = new StreamWriter(entry.Open()))
            {
                // Text 7 is 15 characters of prefix plus 8 × 16, so 143 characters but 207 bytes
                // in UTF-8; the rounds add up characters, not bytes.
                writer.Write($"Text number {i}: " + string.Concat(Enumerable.Repeat("一段文字 some words ", 8)));
            }
            keys[i] = $"Texts/t{i:0000}.txt";
            // Key and entry differ in case: asset 7 has key "Texts/t0007.txt" and entry
            // "texts/t0007.txt". The shared label "all" is what LoadByLabel asks for.
            assets.Append(i == 0 ? "" : ",").Append($$"""{"key":"{{keys[i]}}","provider":"text","bundle":"texts.bundle","entry":"texts/t{{i:0000}}.txt","labels":["all"]}""");
        }
    }
    File.WriteAllText(Path.Combine(aa, AssetCatalog.CatalogFileName),
        $$"""{"bundles":[{"name":"texts.bundle","size":{{new FileInfo(bundlePath).Length}},"hash":"bench"}],"assets":[{{assets}}]}""");
    return keys;
}

// Opens the archive afresh on each call, so reading the zip's directory is part of the anchor's
// time.
static int ReadDirect(string bundlePath, string[] entries)
{
    var total = 0;
    using var archive = new ZipArchive(new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess), ZipArchiveMode.Read);
    foreach (var name in entries)
    {
        var entry = archive.GetEntry(name)!;
        var data = new byte[entry.Length];
        using (var stream = entry.Open())
        {
            stream.ReadExactly(data);
        }
        total += Encoding.UTF8.GetString(data).Length;
    }
    return total;
}

static int LoadByKeys(EngineRuntime runtime, string[] keys)
{
    var catalog = runtime.Catalog;
    var handles = new AssetHandle<TextAsset>[keys.Length];
    for (var i = 0; i < keys.Length; i++)
    {
        handles[i] = catalog.LoadAssetAsync<TextAsset>(keys[i]);
    }
    // All loads are requested before this one step, and the loop below reads each Result straight
    // after it, so the round relies on a single step finishing them all.
    runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
    var total = 0;
    foreach (var handle in handles)
    {
        total += handle.Result!.Text.Length;
        catalog.Release(handle);
    }
    return total;
}

static int LoadByLabel(EngineRuntime runtime)
{
    var catalog = runtime.Catalog;
    var handle = catalog.LoadAssetsAsync<TextAsset>("all");
    runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
    var total = 0;
    foreach (var text in handle.Result!)
    {
        total += text.Text.Length;
    }
    // Released only after the loop, because the one handle covers all the texts being read.
    catalog.Release(handle);
    return total;
}

static double Measure(Func<int> round)
{
    // This untimed call sets the total that later rounds must match; it compares a path with
    // itself, not with the other paths.
    var expected = round();
    var samples = new double[Rounds];
    for (var i = 0; i < Rounds; i++)
    {
        var clock = Stopwatch.StartNew();
        if (round() != expected)
        {
            throw new InvalidOperationException("A round read different texts.");
        }
        samples[i] = clock.Elapsed.TotalMilliseconds;
    }
    Array.Sort(samples);
    // With 300 samples this is index 150, the upper of the two middle values.
    return samples[Rounds / 2];
}
