using System.Diagnostics;
using System.IO.Compression;
using Engine.Audio;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime.Audio;

// Audio costs with the sample audio bundle (content/Bundles/audio) loaded through the catalog:
// 1. steady frames with 20 sounds playing and a music cross-fade running (target: no managed allocation per frame);
// 2. playing a sound by id from the loaded library, against the engine source's own play of the same clip
//    the same engine play on the helper's own pooled source and the bare back-end voice start beside it. Those
//    references are our own code (the engine's sources and back end), so their ratios are printed for scale and
//    judge no target.
// The silent back end by default; "--device" picks the sound device when it opens (then only 2 runs, since a
// device's sources end by its own clock).
const int SteadyFrames = 5_000;
const int Plays = 200_000;
const int Rounds = 7;
var frame = TimeSpan.FromSeconds(1.0 / 60);

var device = args.Contains("--device");
using var run = Run.Start(ContentFolder(), device ? AudioBackendKind.Auto : AudioBackendKind.Silent);
var audio = run.Audio;
var library = run.Library;
run.Step(frame, 5);
Console.WriteLine($"back end: {run.Runtime.Audio.Backend.Name}");

if (!device)
{
    var (bytesPerFrame, msPerFrame) = SteadyFrames_();
    Console.WriteLine($"steady frame, 20 sounds and a music cross-fade: {bytesPerFrame:F2} bytes allocated per frame over {SteadyFrames} frames (target 0), {msPerFrame:F4} ms per frame");
    BenchReport.AtMost("audio: steady frame, 20 sounds + music cross-fade, allocation", bytesPerFrame, "B/frame", 0);
}

var click = library.LoadSoundClipObject(0)!;
var helper = audio.PlaySound(click)!;
run.Step(frame, 3);
helper.Stop();
var clip = helper.AudioSource.Clip!;
var source = new SceneObject("anchor").AddComponent<AudioSource>();
source.Clip = clip;
var voice = run.Runtime.Audio.Backend.CreateVoice(clip);

var byId = Median(() => Measure(() =>
{
    audio.PlaySound(0);
    audio.SoundHelpers[0].Stop();
}));
var sourcePlay = Median(() => Measure(() =>
{
    source.Play();
    source.Stop();
}));
// The same engine play on the pooled helper's own source, which sits under the component's pool object: the walk up
// to the root for the active test is part of the engine's play there.
var pooled = audio.SoundHelpers[0].AudioSource;
var pooledPlay = Median(() => Measure(() =>
{
    pooled.Play();
    pooled.Stop();
}));
var voicePlay = Median(() => Measure(() =>
{
    voice.Start(1f, 0, 0);
    voice.Stop();
}));
Console.WriteLine($"play by id and stop: {byId * 1e9:F1} ns; the engine source's play and stop of the same clip: {sourcePlay * 1e9:F1} ns");
Console.WriteLine($"  ratio {byId / sourcePlay:F2}; the bare back-end voice start and stop: {voicePlay * 1e9:F1} ns (ratio {byId / voicePlay:F1})");
var backEnd = device ? "device" : "silent";
BenchReport.Compare($"audio: play by id + stop vs the engine source's play + stop ({backEnd}; reference: our own code)", byId * 1e9, sourcePlay * 1e9, "ns");
BenchReport.Compare($"audio: play by id + stop vs the engine play + stop of the pooled helper's own source ({backEnd}; reference: our own code)", byId * 1e9, pooledPlay * 1e9, "ns");
BenchReport.Compare($"audio: play by id + stop vs the bare back-end voice start + stop ({backEnd}; reference: our own code)", byId * 1e9, voicePlay * 1e9, "ns");

(double, double) SteadyFrames_()
{
    var drone = library.LoadSoundClipObject(1000)!;
    for (var i = 0; i < 20; i++)
    {
        var sound = audio.PlaySound(drone)!;
        sound.AudioSource.Loop = true;
    }
    var outgoing = audio.PlayMusic(library.LoadMusicClipObject(0), 0f, 0f)!;
    run.Step(frame, 10);
    // A cross-fade long enough to run through every measured frame.
    outgoing.Stop(1_000f);
    audio.PlayMusic(library.LoadMusicClipObject(1), 1_000f, 0f);
    run.Step(frame, 200);
    GC.Collect();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    run.Step(frame, SteadyFrames);
    var elapsed = Stopwatch.GetElapsedTime(start);
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    if (run.Runtime.Audio.ActiveCount != 22)
    {
        throw new InvalidOperationException($"Expected 22 sources playing, found {run.Runtime.Audio.ActiveCount}.");
    }
    audio.StopAllSound(0f);
    audio.StopMusic();
    run.Step(frame, 2);
    return ((double)allocated / SteadyFrames, elapsed.TotalMilliseconds / SteadyFrames);
}

double Median(Func<double> measure)
{
    measure();
    var values = Enumerable.Range(0, Rounds).Select(_ => measure()).Order().ToArray();
    return values[Rounds / 2];
}

// Seconds per call.
static double Measure(Action play)
{
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < Plays; i++)
    {
        play();
    }
    return Stopwatch.GetElapsedTime(start).TotalSeconds / Plays;
}

static string ContentFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
        {
            return Path.Combine(dir.FullName, "content", "Bundles");
        }
    }
    throw new DirectoryNotFoundException("The repository root (Tavik.slnx) is not above the bench's folder.");
}

/// <summary>A headless engine run on a manual clock with the sample audio bundle as its package catalog and an audio component.</summary>
internal sealed class Run : IDisposable
{
    private readonly string _folder;

    private Run(string folder, EngineRuntime runtime, AudioComponent audio, AudioLibrary library)
    {
        _folder = folder;
        Runtime = runtime;
        Audio = audio;
        Library = library;
    }

    public EngineRuntime Runtime { get; }

    public AudioComponent Audio { get; }

    public AudioLibrary Library { get; }

    public static Run Start(string content, AudioBackendKind backend)
    {
        var folder = Path.Combine(Path.GetTempPath(), "audio-bench", Guid.NewGuid().ToString("N"));
        var package = Path.Combine(folder, "package");
        var root = Path.Combine(package, "aa");
        Directory.CreateDirectory(root);
        var zip = Path.Combine(root, "audio");
        ZipFile.CreateFromDirectory(Path.Combine(content, "audio"), zip);
        var manifest = (JObject)((JArray)JObject.Parse(File.ReadAllText(Path.Combine(content, "v1.json")))["bundles"]!).Single(b => (string?)b["name"] == "audio");
        var assets = new JArray(((JArray)manifest["assets"]!).Select(a => { var copy = (JObject)a.DeepClone(); copy["bundle"] = "audio"; return copy; }));
        var bundles = new JArray(new JObject { ["name"] = "audio", ["size"] = new FileInfo(zip).Length, ["hash"] = "bench" });
        File.WriteAllText(Path.Combine(root, "catalog.json"), new JObject { ["bundles"] = bundles, ["assets"] = assets }.ToString());
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            PackageDataFolder = package,
            Clock = new ManualClock(),
            Audio = backend,
        });
        SceneManager.LoadSceneFromText("Audio", """
            {"objects":[{"name":"Audio","components":[{"type":"Tavik.Framework.Runtime.Audio.AudioComponent, Tavik.Framework.Runtime",
              "fields":{"m_AudioSettings":{"$asset":"Audio/AudioComponentSettings"},"m_LibraryReference":{"m_AssetKey":"Audio/AudioLibrary"}}}]}]}
            """);
        var audio = SceneObject.FindFirst<AudioComponent>()!;
        var load = audio.LoadAudioLibrary();
        for (var i = 0; i < 10 && !load.IsCompleted; i++)
        {
            runtime.Loop.Step(TimeSpan.FromSeconds(1.0 / 60));
        }
        var library = load.IsCompletedSuccessfully ? load.GetAwaiter().GetResult() : null;
        return new Run(folder, runtime, audio, library ?? throw new InvalidOperationException("The sample audio library did not load."));
    }

    public void Step(TimeSpan delta, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Loop.Step(delta);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
