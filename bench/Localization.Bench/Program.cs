/*
 * Measures how long the localization component takes to load a language through the asset catalog,
 * and what a language change costs with 500 live text widgets. WritePackage builds a temporary
 * package, one zip bundle and its catalog, before the runtime starts on it. Two bare XmlReader
 * paths and the component path then take turns in Measure, which returns one median per path. The
 * widgets are created only after that, so they cannot weigh on the load times. Run and Change step
 * the engine loop by hand until the asynchronous work ends.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security;
using System.Text;
using System.Xml;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Localization;

// Loading a language's two dictionaries of 5,000 entries each through the catalog and the localization component,
// against reading the same two documents with a bare XmlReader into a dictionary (target: within 1.5x); then a
// language change that relabels 500 live text widgets (target: within one 60 Hz frame of main-thread CPU, and no
// allocation per widget beyond the new texts). Not a test: numbers vary with the machine.
const int Entries = 5000;
const int Warmup = 30;
const int Rounds = 200;
const int Widgets = 500;
const int ChangeRounds = 40;

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
var root = Path.Combine(Path.GetTempPath(), "bench-localization-" + Guid.NewGuid().ToString("N"));
var aa = Path.Combine(root, "package", "aa");
Directory.CreateDirectory(aa);
var bundlePath = Path.Combine(aa, "localization.bundle");
var documents = WritePackage(aa, bundlePath);
var delta = TimeSpan.FromSeconds(1.0 / 60);
try
{
    // Scoped to the try block, so the runtime is disposed before the finally block deletes the
    // folders it works on.
    using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = Path.Combine(root, "data"), PackageDataFolder = Path.Combine(root, "package"), Clock = new ManualClock() });
    SceneManager.LoadSceneFromText("Launch", """
        {"objects":[{"name":"Components","components":[
          { "type": "Tavik.Framework.Runtime.Setting.SettingComponent, Tavik.Framework.Runtime" },
          { "type": "Tavik.Framework.Runtime.Localization.LocalizationComponent, Tavik.Framework.Runtime",
            "fields": { "DefaultSupportLanguage": "English", "SupportLanguages": ["English", "ChineseSimplified"] } }
        ]}]}
        """);
    new CoreMain().InitComponents();
    var loc = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>()!;
    // The component's start-up has to finish before any load is timed; Run steps the loop until it
    // has.
    Run(runtime, loc.Launcher());

    // The order matters: Measure returns its medians in this order, and they are unpacked by index
    // as zip, text and catalog.
    Func<int>[] rounds =
    [
        () => ReadZipWithXmlReader(bundlePath),
        () => ReadTextsWithXmlReader(documents),
        () => LoadThroughCatalog(runtime, loc),
    ];
    // Warm every path first, so tiered compilation of the shared zip and XML code favours none of them.
    foreach (var round in rounds)
    {
        for (var i = 0; i < Warmup; i++)
        {
            round();
        }
    }
    var medians = Measure(rounds);
    var (zipAnchor, textAnchor, catalog) = (medians[0], medians[1], medians[2]);
    Console.WriteLine($"2 dictionaries x {Entries} entries, one bundle of {new FileInfo(bundlePath).Length / 1024} KiB; median of {Rounds} interleaved rounds after {Warmup} warm-up rounds of each path");
    Console.WriteLine($"XmlReader over the bundle's entries (anchor): {zipAnchor:0.000} ms");
    Console.WriteLine($"XmlReader over the texts in memory:           {textAnchor:0.000} ms");
    Console.WriteLine($"catalog + localization component:             {catalog:0.000} ms  ratio {catalog / zipAnchor:0.00}x (target <= 1.50x); {catalog / textAnchor:0.00}x of the in-memory read");
    // Judged against the zip path, which also opens and unpacks the bundle. The in-memory figure
    // has no target; it shows how much of the time is XML reading alone.
    BenchReport.Ratio($"localization: two {Entries:N0}-entry dictionaries through the catalog vs a bare XmlReader", catalog, zipAnchor, "ms", 1.5);

    var widgets = MakeWidgets();
    Run(runtime, Task.CompletedTask);
    var language = Language.English;
    // Each change flips the language. As 30 is even, the timed rounds start from English again,
    // and 20 of the 40 go each way.
    for (var i = 0; i < Warmup; i++)
    {
        language = Change(runtime, loc, language, out _);
    }
    var changeSamples = new double[ChangeRounds];
    var changeFrames = 0;
    for (var i = 0; i < ChangeRounds; i++)
    {
        language = Change(runtime, loc, language, out var frames);
        // Has to be read before the next Change, which overwrites it.
        changeSamples[i] = LastChangeMs;
        changeFrames = Math.Max(changeFrames, frames);
    }
    Array.Sort(changeSamples);
    // An untimed pass first, so the measured pass repeats work the widgets have just done in the
    // same language and shows what a plain relabel costs.
    foreach (var widget in widgets)
    {
        widget.DoLocalize();
    }
    // A timestamp, not a Stopwatch object: the measured span must hold the widgets' allocations only.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var relabelStart = Stopwatch.GetTimestamp();
    foreach (var widget in widgets)
    {
        widget.DoLocalize();
    }
    // Taken before the allocation counter is read, so that reading does not count as relabelling
    // time.
    var relabelled = Stopwatch.GetElapsedTime(relabelStart);
    // The counter belongs to this thread, so allocations made by other threads do not disturb the
    // figure.
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    // About 16.67 ms, the time one frame has at 60 Hz.
    var frameMs = 1000.0 / 60;
    Console.WriteLine($"language change with {Widgets} live text widgets (dictionary load included), median of {ChangeRounds}: {changeSamples[ChangeRounds / 2]:0.000} ms of main-thread CPU over at most {changeFrames} frames  ratio {changeSamples[ChangeRounds / 2] / frameMs:0.00} of a 60 Hz frame (target <= 1.00)");
    Console.WriteLine($"relabelling alone: {relabelled.TotalMilliseconds:0.000} ms, {allocated / (double)Widgets:0.0} bytes allocated per widget (the texts come from the dictionary)");
    // Index 20 of 40 sorted samples is the upper of the two middle values.
    BenchReport.Ratio($"localization: language change relabelling {Widgets} widgets, main-thread CPU vs one 60 Hz frame", changeSamples[ChangeRounds / 2], frameMs, "ms", 1);
    // An average over all widgets, so even one small object shows: 24 bytes over 500 widgets give
    // 0.048, printed as 0.05 and not met.
    BenchReport.AtMost($"localization: relabelling {Widgets} widgets, bytes allocated per widget", allocated / (double)Widgets, "B", 0);
}
finally
{
    Directory.Delete(root, recursive: true);
}
return 0;

// Builds the widgets from scene text under one canvas. Each key names an entry of the scene
// dictionary, so the 500 widgets use entries 0 to 499 and Widgets must not exceed Entries. The
// ChineseSimplified data also sets font size 28 in place of 30, so a change touches more than the
// text.
static List<LocalizedText> MakeWidgets()
{
    const string Widget = "{\"name\":\"T#\",\"rect\":true,\"components\":[{\"type\":\"Tavik.Framework.Runtime.Localization.LocalizedText, Tavik.Framework.Runtime\","
        + "\"fields\":{\"LocalizationKey\":\"LocalizationSceneDictionary/#\",\"m_FontSize\":30,\"LocalizationData\":[{\"Language\":\"ChineseSimplified\",\"EnableFontSize\":true,\"FontSize\":28}]}}]}";
    // Every # in the template becomes the index, so widget 7 is named T7 and asks for key 7. The
    // template can hold no other #.
    var children = string.Join(",", Enumerable.Range(0, Widgets).Select(i => Widget.Replace("#", i.ToString(), StringComparison.Ordinal)));
    var file = SceneFile.Parse("{\"objects\":[{\"name\":\"Canvas\",\"rect\":true,\"components\":[{\"type\":\"Engine.UI.Canvas, Engine\"}],\"children\":[" + children + "]}]}", "widgets");
    // The file has a single root object, the canvas, so index 0 is the parent of all the widgets.
    var canvas = SceneFile.Instantiate(file, SceneManager.ActiveScene, null)[0];
    return canvas.GetComponentsInChildren<LocalizedText>().ToList();
}

// Switches to the other of the two languages and returns it, so callers can feed the result into
// the next call. The time goes to LastChangeMs, and frames is the number of steps needed, 0 if the
// change ends within the call itself.
static Language Change(EngineRuntime runtime, LocalizationComponent loc, Language from, out int frames)
{
    var to = from == Language.English ? Language.ChineseSimplified : Language.English;
    var finished = false;
    var clock = Stopwatch.StartNew();
    loc.ChangeLanguage(to, () => finished = true);
    // Adds up only the ChangeLanguage call and the loop steps that follow; the checks between them
    // are not timed.
    var total = clock.Elapsed;
    frames = 0;
    while (!finished)
    {
        // Allows 100 steps and throws instead of taking the next one, so a change that never calls
        // back cannot hang the bench.
        if (++frames > 100)
        {
            throw new InvalidOperationException("The change did not finish within 100 frames.");
        }
        clock.Restart();
        runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
        total += clock.Elapsed;
    }
    // The callback only says that the change has ended, so the language itself is checked to tell
    // success from failure.
    if (loc.Language != to)
    {
        throw new InvalidOperationException("The change failed.");
    }
    LastChangeMs = total.TotalMilliseconds;
    return to;
}

// Steps the loop until the task is done. A task that is already complete takes no step; one still
// open after 101 steps throws.
static void Run(EngineRuntime runtime, Task task)
{
    for (var frame = 0; !task.IsCompleted; frame++)
    {
        if (frame > 100)
        {
            throw new InvalidOperationException("The load did not complete within 100 frames.");
        }
        runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
    }
    // Rethrows the task's own exception, if it failed, without wrapping it in an
    // AggregateException.
    task.GetAwaiter().GetResult();
}

// Writes the bundle and a catalog that describes it, and returns the two English documents so that
// the in-memory path reads the same text as the bundle holds.
static string[] WritePackage(string aa, string bundlePath)
{
    string[] names = [LocalizationComponent.SceneDictionaryName, LocalizationComponent.ScriptDictionaryName];
    var texts = new string[2];
    using (var archive = new ZipArchive(File.Create(bundlePath), ZipArchiveMode.Create))
    {
        for (var d = 0; d < 2; d++)
        {
            // The Chinese dictionaries (used by the language change only) hold the same keys.
            var chinese = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"ChineseSimplified\">\n");
            for (var i = 0; i < Entries; i++)
            {
                chinese.Append("    <String Key=\"").Append(names[d]).Append('/').Append(i).Append("\" Value=\"文字 ").Append(d).Append('-').Append(i).Append("\" />\n");
            }
            chinese.Append("  </Dictionary>\n</Dictionaries>\n");
            // This writer has its own block because a zip archive being created allows one open
            // entry at a time; it must be closed before the English entry is opened.
            using (var chineseWriter = new StreamWriter(archive.CreateEntry($"ChineseSimplified/{names[d]}.xml").Open(), new UTF8Encoding(false)))
            {
                chineseWriter.Write(chinese.ToString());
            }
            var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"English\">\n");
            for (var i = 0; i < Entries; i++)
            {
                // One value in ten carries a line-break escape, as real dictionaries do.
                var value = i % 10 == 0 ? $"Line one of text {d}-{i}\\nline two" : $"Text {d}-{i}: " + "some words & 一些文字 ";
                // Escaping is needed because the ordinary values contain an ampersand, which would
                // make the XML invalid.
                text.Append("    <String Key=\"").Append(names[d]).Append('/').Append(i).Append("\" Value=\"").Append(SecurityElement.Escape(value)).Append("\" />\n");
            }
            text.Append("  </Dictionary>\n</Dictionaries>\n");
            texts[d] = text.ToString();
            var entry = archive.CreateEntry($"English/{names[d]}.xml");
            using var writer = new StreamWriter(entry.Open(), new UTF8Encoding(false));
            writer.Write(texts[d]);
        }
    }
    // Two languages times two dictionaries give four assets, all in the one bundle. Each entry
    // path must match the name used when the archive was written.
    var assets = string.Join(",", new[] { "English", "ChineseSimplified" }.SelectMany(l => names.Select(n =>
        $$"""{"key":"Localization/{{l}}/{{n}}.xml","provider":"text","bundle":"localization.bundle","entry":"{{l}}/{{n}}.xml","labels":["{{l}}","LocalizationXml"]}""")));
    // The size is read only now, after the archive has been disposed and the file is complete.
    File.WriteAllText(Path.Combine(aa, AssetCatalog.CatalogFileName),
        $$"""{"bundles":[{"name":"localization.bundle","size":{{new FileInfo(bundlePath).Length}},"hash":"bench"}],"assets":[{{assets}}]}""");
    return texts;
}

// Reads the English entries and skips the Chinese ones, which a load of English does not need. The
// keys start with their dictionary's name, so the two sets do not clash and the count is 2 x 5,000
// = 10,000.
static int ReadZipWithXmlReader(string bundlePath)
{
    var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
    using var archive = new ZipArchive(new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess), ZipArchiveMode.Read);
    foreach (var entry in archive.Entries)
    {
        if (!entry.FullName.StartsWith("English/", StringComparison.Ordinal))
        {
            continue;
        }
        using var stream = entry.Open();
        ReadInto(XmlReader.Create(stream), dictionary);
    }
    return dictionary.Count;
}

// Gives the same count as the zip path, but with no file access or unpacking.
static int ReadTextsWithXmlReader(string[] documents)
{
    var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
    foreach (var text in documents)
    {
        ReadInto(XmlReader.Create(new StringReader(text)), dictionary);
    }
    return dictionary.Count;
}

// Takes over the reader and disposes it. Only String elements count, and each must have a Key, as
// a null key would throw. On a duplicate key the first value stays.
static void ReadInto(XmlReader reader, Dictionary<string, string> dictionary)
{
    using (reader)
    {
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "String")
            {
                dictionary.TryAdd(reader.GetAttribute("Key")!, reader.GetAttribute("Value")!);
            }
        }
    }
}

static int LoadThroughCatalog(EngineRuntime runtime, LocalizationComponent loc)
{
    Run(runtime, loc.LoadLanguageDictionary());
    // Looks up the last script entry, 4999 being Entries - 1, to see that the load took effect.
    // The result is 10,000 or 0, not a real count, and the literal must follow Entries if that
    // changes.
    return loc.GS("LocalizationScriptDictionary/4999").Length > 0 ? 2 * Entries : 0;
}

// The paths take turns within each round, so a busy machine slows them alike.
static double[] Measure(Func<int>[] paths)
{
    // One untimed call per path sets the result that each timed round must repeat; a round that
    // differs throws.
    var expected = paths.Select(p => p()).ToArray();
    var samples = paths.Select(_ => new double[Rounds]).ToArray();
    for (var i = 0; i < Rounds; i++)
    {
        for (var p = 0; p < paths.Length; p++)
        {
            var clock = Stopwatch.StartNew();
            if (paths[p]() != expected[p])
            {
                throw new InvalidOperationException("A round read a different number of entries.");
            }
            samples[p][i] = clock.Elapsed.TotalMilliseconds;
        }
    }
    return samples.Select(s =>
    {
        // Sorting in place is fine here because the round order is no longer needed. Index 100 of
        // 200 is the upper of the two middle values.
        Array.Sort(s);
        return s[Rounds / 2];
    }).ToArray();
}

internal static partial class Program
{
    /// <summary>
    /// Milliseconds of the latest Change call. It is a field because Change is a static local
    /// function, which cannot capture a top-level variable.
    /// </summary>
    private static double LastChangeMs;
}
