using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;
using LocalServices;

// Start-up and idle-frame figures of this machine. Not a test: numbers vary with the machine.
// 1. process start to the end of the hand-over ("Start-up finished") on a fresh data folder, the first start that
//    downloads the newer content (target under 1 s);
// 2. the same on a data folder whose content is already up to date, against `dotnet Hello.dll` of a bare console
//    app, both warm: one warm-up start each, then interleaved starts, medians (target: within 2 times);
// 3. one idle frame with 1,000 scene objects (target well under 1 ms of CPU).
// The services run here, in the bench, and the player is pointed at them with --services.
// "--player PATH/Player.dll" measures another build of the player (a published one, say) instead of app/bin.
const int FreshStarts = 5;
const int WarmStarts = 9;
const string Finished = "Start-up finished";
// Log lines of a start that mark its steps, in order, with what the time up to each covers.
(string Line, string Covers)[] steps =
[
    ("Player started", "runtime start, options, data folder, engine runtime, host"),
    ("当前设备ID", "first scene read and woken, launcher's first steps"),
    ("Asset catalog initialised", "update check, assemblies verified, decrypted and loaded, catalog"),
    ("StartGame", "scene components launched"),
    (Finished, "hot-update entry and components, hand-over"),
];

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
var root = FindRoot();
var (player, configuration) = args is ["--player", var given] ? (Path.GetFullPath(given), "the given player") : FindPlayer(root);
var hello = Path.Combine(root, "bench", "Hello", "bin", "Release", "net10.0", "Hello.dll");
if (!File.Exists(hello))
{
    hello = Path.Combine(root, "bench", "Hello", "bin", "Debug", "net10.0", "Hello.dll");
}
var work = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
try
{
    var state = Path.Combine(work, "services");
    Directory.CreateDirectory(state);
    // The service server's seed, as the player's own services find it beside the player.
    File.Copy(Path.Combine(Path.GetDirectoryName(player)!, "LocalServicesSeed", "service-server.json"), Path.Combine(state, "service-server.json"));
    await using var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        ContentRoot = Path.Combine(Path.GetDirectoryName(player)!, "RemoteContent"),
        StateFolder = state,
    });
    MeasureFreshStart(player, configuration, services.BaseUrl, work);
    MeasureWarmStart(player, hello, services.BaseUrl, work, steps);
}
finally
{
    Directory.Delete(work, recursive: true);
}
MeasureIdleFrame(objects: 1000, frames: 20_000);
return 0;

static void MeasureFreshStart(string player, string configuration, string services, string work)
{
    var samples = new List<double>();
    var failure = "";
    for (var run = 0; run < FreshStarts; run++)
    {
        var data = Path.Combine(work, "fresh" + run);
        var start = PlayerStart(player, services, data);
        if (start.Ms is { } ms)
        {
            samples.Add(ms);
        }
        else
        {
            failure = start.Failure;
        }
    }
    const string Work = "start-up: process start to the hand-over, fresh data folder (downloads the newer content)";
    if (samples.Count == 0)
    {
        Console.WriteLine("start-up, fresh data folder: the player never reached the hand-over: " + failure);
        BenchReport.Missing(Work, "no start reached the hand-over: " + failure, "≤ 1000 ms");
        return;
    }
    samples.Sort();
    Console.WriteLine($"process start to end of hand-over, fresh data folder: median {samples[samples.Count / 2]:0} ms (min {samples[0]:0}, max {samples[^1]:0}; target < 1000 ms) using {configuration}");
    BenchReport.AtMost(Work, samples[samples.Count / 2], "ms", 1000);
}

static void MeasureWarmStart(string player, string hello, string services, string work, (string Line, string Covers)[] steps)
{
    const string Work = "start-up: process start to the hand-over, content up to date, vs a bare dotnet hello world (both warm)";
    var data = Path.Combine(work, "warm");
    // The first start brings the content up to date; the ones after it download nothing.
    var first = PlayerStart(player, services, data);
    if (first.Ms is null)
    {
        Console.WriteLine("start-up, warm: the first start did not reach the hand-over: " + first.Failure);
        BenchReport.Missing(Work, "the first start did not reach the hand-over: " + first.Failure, "≤ 2");
        return;
    }
    _ = PlayerStart(player, services, data);
    _ = HelloStart(hello);
    var players = new List<double>();
    var hellos = new List<double>();
    var failure = "";
    var downloads = 0;
    var marks = steps.Select(_ => new List<double>()).ToArray();
    for (var run = 0; run < WarmStarts; run++)
    {
        // Interleaved, so a busy machine slows both alike.
        var start = PlayerStart(player, services, data, steps.Select(s => s.Line).ToArray());
        if (start.Ms is { } ms)
        {
            players.Add(ms);
            downloads += start.Downloaded ? 1 : 0;
            for (var i = 0; i < steps.Length; i++)
            {
                if (start.Marks[i] is { } mark)
                {
                    marks[i].Add(mark);
                }
            }
        }
        else
        {
            failure = start.Failure;
        }
        if (HelloStart(hello).Ms is { } helloMs)
        {
            hellos.Add(helloMs);
        }
    }
    if (players.Count == 0 || hellos.Count == 0)
    {
        Console.WriteLine("start-up, warm: no complete start: " + failure);
        BenchReport.Missing(Work, players.Count == 0 ? "no start reached the hand-over: " + failure : "the hello world did not print its line", "≤ 2");
        return;
    }
    var ours = BenchMath.Median(players);
    var reference = BenchMath.Median(hellos);
    Console.WriteLine($"process start to end of hand-over, content up to date, warm: median {ours:0} ms (min {players.Min():0}, max {players.Max():0}) of {players.Count}{(downloads == 0 ? "" : $"; {downloads} of them downloaded content")}");
    Console.WriteLine($"process start to the hello world's line, warm: median {reference:0} ms (min {hellos.Min():0}, max {hellos.Max():0}) of {hellos.Count}");
    Console.WriteLine($"  ratio {ours / reference:F2} (target <= 2)");
    // Medians of each step's log line; a gap is the difference of consecutive medians, so the gaps add up to the last.
    Console.WriteLine("  where a warm start's time goes (median ms at each log line, and the gap before it):");
    var previous = 0.0;
    for (var i = 0; i < steps.Length; i++)
    {
        if (marks[i].Count == 0)
        {
            Console.WriteLine($"    {steps[i].Line}: never printed");
            continue;
        }
        var at = BenchMath.Median(marks[i]);
        Console.WriteLine($"    {at,6:0} ms  +{at - previous,4:0}  \"{steps[i].Line}\": {steps[i].Covers}");
        previous = at;
    }
    BenchReport.Ratio(downloads == 0 ? Work : Work + $" ({downloads} starts still downloaded)", ours, reference, "ms", 2);
}

// A headless player against the bench's services, from process start to its hand-over line; then a graceful stop.
static Start PlayerStart(string player, string services, string data, string[]? marks = null) =>
    TimeToLine("dotnet", [player, "--headless", "--yes", "--services", services, "--data-dir", data], Finished, stopAfter: true, marks ?? []);

static Start HelloStart(string hello) => TimeToLine("dotnet", [hello], "Hello", stopAfter: false, []);

static Start TimeToLine(string program, string[] arguments, string line, bool stopAfter, string[] marks)
{
    var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var argument in arguments)
    {
        info.ArgumentList.Add(argument);
    }
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    var errors = process.StandardError.ReadToEndAsync();
    double? reached = null;
    var marked = new double?[marks.Length];
    var downloaded = false;
    string? text;
    while ((text = process.StandardOutput.ReadLine()) is not null)
    {
        for (var i = 0; i < marks.Length; i++)
        {
            if (marked[i] is null && text.Contains(marks[i], StringComparison.Ordinal))
            {
                marked[i] = clock.Elapsed.TotalMilliseconds;
            }
        }
        downloaded |= reached is null && text.Contains("] Downloading ", StringComparison.Ordinal);
        if (reached is null && text.Contains(line, StringComparison.Ordinal))
        {
            reached = clock.Elapsed.TotalMilliseconds;
            if (stopAfter)
            {
                // SIGTERM runs the player's normal shutdown, so the data folder is left as a user's quit leaves it.
                _ = Signals.Terminate(process.Id);
            }
        }
    }
    if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }
    var stderr = errors.GetAwaiter().GetResult().Trim();
    return reached is null
        ? new Start(null, $"exit code {process.ExitCode}{(stderr.Length == 0 ? "" : ": " + stderr.Split('\n')[^1])}", downloaded, marked)
        : new Start(reached, "", downloaded, marked);
}

static void MeasureIdleFrame(int objects, int frames)
{
    var folder = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
    using (var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder, Clock = new ManualClock() }))
    {
        for (var i = 0; i < objects; i++)
        {
            new SceneObject("o" + i).AddComponent<Idle>();
        }
        var delta = TimeSpan.FromSeconds(1.0 / 60);
        for (var i = 0; i < 2000; i++)
        {
            runtime.Loop.Step(delta);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            runtime.Loop.Step(delta);
        }
        wall.Stop();
        var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Console.WriteLine($"idle frame with {objects} objects: {wall.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us wall, {cpuUsed.TotalMilliseconds * 1000 / frames:0.0} us CPU (target well under 1000 us)");
        BenchReport.AtMost($"loop: idle frame with {objects:N0} scene objects, CPU", cpuUsed.TotalMilliseconds * 1000 / frames, "µs", 1000);
    }
    Directory.Delete(folder, recursive: true);
}

static (string Player, string Configuration) FindPlayer(string root)
{
    foreach (var configuration in new[] { "Release", "Debug" })
    {
        var player = Path.Combine(root, "app", "bin", configuration, "net10.0", "Player.dll");
        if (File.Exists(player))
        {
            return (player, configuration);
        }
    }
    throw new FileNotFoundException("The player is not built: dotnet build -c Release app");
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Tavik.slnx not found");
}

/// <summary>When a started process printed the line it was waited for (null if never), or why not; whether it downloaded content first; when it printed each marked line.</summary>
internal readonly record struct Start(double? Ms, string Failure, bool Downloaded, double?[] Marks);

internal sealed class Idle : SceneBehaviour
{
    private int _frames;

    private void OnSceneUpdate() => _frames++;
}

/// <summary>The stop signal the player handles like a user's quit.</summary>
internal static class Signals
{
    private const int SigTerm = 15;

    public static bool Terminate(int pid) => kill(pid, SigTerm) == 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
