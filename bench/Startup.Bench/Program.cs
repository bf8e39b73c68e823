using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;
using LocalServices;

// Start-up and idle-frame figures of this machine. Not a test: numbers vary with the machine.
// Every player start is a headless `--yes` run as the README runs the player: it starts its own in-process local
// services, unless a row says it uses --services. Rows:
// 1. process start to the hand-over ("Start-up finished") on a fresh data folder, the first start that downloads the
//    newer content (target under 1 s);
// 2. the same on a data folder whose content is up to date (a warm start), the Release build bench/run makes, against
//    `dotnet Hello.dll` of the bare console app in bench/Hello built the same way (a figure: the next two carry targets);
// 3. the same, both published ahead of time (dotnet publish -c Release -r linux-x64, ReadyToRun; target ≤ 5 times);
// 4. the same, both Debug builds, what `dotnet run --project app` runs (target ≤ 8 times);
// 5. the published player's warm start with its in-process services against the same start with --services URL of
//    services this bench runs (target ≤ 1.1 times: the services start beside the engine, not before it);
// 6. one idle frame with 1,000 scene objects (target well under 1 ms of CPU).
// Paired rows: one warm-up start of each side, then rounds of one start each, the side that goes first alternating;
// medians. "--player PATH/Player.dll" measures another build of the player in rows 1 and 2 instead of app/bin/Release.
const int FreshStarts = 5;
const int Rounds = 11;
const string Finished = "Start-up finished";

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
var root = FindRoot();
var (player, configuration) = args is ["--player", var given] ? (Path.GetFullPath(given), "the given player") : (Built(root, "app", "Player", "Release"), "Release");
var work = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
try
{
    Directory.CreateDirectory(work);
    MeasureFreshStart(player, configuration, work);
    // Built here: a build of the bench alone does not always build the hello world it only refers to.
    var hello = Prepare("the Release hello world", () => Build(root, "bench/Hello/Hello.csproj", "Release", Built(root, Path.Combine("bench", "Hello"), "Hello", "Release")));
    var releaseWork = $"start-up: warm start to the hand-over, in-process services, {configuration} build, vs a bare dotnet hello world built the same way";
    if (hello.Dll is { } releaseHello)
    {
        MeasureWarm(releaseWork, null, PlayerSide(player, work, "release"), HelloSide(releaseHello));
    }
    else
    {
        BenchReport.Missing(releaseWork, hello.Failure!, "-");
    }

    var publish = Path.Combine(root, "artifacts", "bench", "publish");
    var published = Prepare("the published player", () => Publish(root, "app/Player.csproj", Path.Combine(publish, "player"), "Player"));
    var publishedHello = Prepare("the published hello world", () => Publish(root, "bench/Hello/Hello.csproj", Path.Combine(publish, "hello"), "Hello"));
    const string PublishedWork = "start-up: warm start to the hand-over, in-process services, published ahead of time (ReadyToRun), vs a hello world published the same way";
    if (published.Dll is { } publishedPlayer && publishedHello.Dll is { } publishedHelloDll)
    {
        MeasureWarm(PublishedWork, 5, PlayerSide(publishedPlayer, work, "published"), HelloSide(publishedHelloDll));
    }
    else
    {
        BenchReport.Missing(PublishedWork, published.Failure ?? publishedHello.Failure!, "≤ 5");
    }

    var debug = Prepare("the Debug player", () => Build(root, "app/Player.csproj", "Debug", Built(root, "app", "Player", "Debug")));
    var debugHello = Prepare("the Debug hello world", () => Build(root, "bench/Hello/Hello.csproj", "Debug", Built(root, Path.Combine("bench", "Hello"), "Hello", "Debug")));
    const string DebugWork = "start-up: warm start to the hand-over, in-process services, Debug build (what dotnet run --project app runs), vs a Debug hello world";
    if (debug.Dll is { } debugPlayer && debugHello.Dll is { } debugHelloDll)
    {
        MeasureWarm(DebugWork, 8, PlayerSide(debugPlayer, work, "debug"), HelloSide(debugHelloDll));
    }
    else
    {
        BenchReport.Missing(DebugWork, debug.Failure ?? debugHello.Failure!, "≤ 8");
    }

    const string ServicesWork = "start-up: in-process services' share of the published player's warm start, vs the same start with --services URL of services already running";
    if (published.Dll is { } servicesPlayer)
    {
        var state = Path.Combine(work, "services");
        Directory.CreateDirectory(state);
        // The service server's seed and the remote content, as the player's own services find them beside the player.
        var beside = Path.GetDirectoryName(servicesPlayer)!;
        File.Copy(Path.Combine(beside, "LocalServicesSeed", "service-server.json"), Path.Combine(state, "service-server.json"));
        await using var services = await LocalServicesHost.StartAsync(new LocalServicesOptions { ContentRoot = Path.Combine(beside, "RemoteContent"), StateFolder = state });
        MeasureWarm(ServicesWork, 1.1, PlayerSide(servicesPlayer, work, "in-process"), PlayerSide(servicesPlayer, work, "external", services.BaseUrl));
    }
    else
    {
        BenchReport.Missing(ServicesWork, published.Failure!, "≤ 1.1");
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}
MeasureIdleFrame(objects: 1000, frames: 20_000);
return 0;

static void MeasureFreshStart(string player, string configuration, string work)
{
    var samples = new List<double>();
    var failure = "";
    for (var run = 0; run < FreshStarts; run++)
    {
        var start = PlayerStart(player, Path.Combine(work, "fresh" + run), null, []);
        if (start.Ms is { } ms)
        {
            samples.Add(ms);
        }
        else
        {
            failure = start.Failure;
        }
    }
    const string Work = "start-up: process start to the hand-over, fresh data folder (downloads the newer content), in-process services";
    if (samples.Count == 0)
    {
        Console.WriteLine("start-up, fresh data folder: the player never reached the hand-over: " + failure);
        BenchReport.Missing(Work, "no start reached the hand-over: " + failure, "≤ 1000 ms");
        return;
    }
    var median = BenchMath.Median(samples);
    Console.WriteLine($"process start to end of hand-over, fresh data folder: median {median:0} ms (min {samples.Min():0}, max {samples.Max():0}; target < 1000 ms) using {configuration}");
    BenchReport.AtMost(Work, median, "ms", 1000);
}

// One paired row: a warm-up start of each side, then rounds of one start each, the side that goes first alternating
// so a busy machine and a start's after-effects weigh on both alike; medians, and each player side's step times.
static void MeasureWarm(string work, double? target, Side ours, Side reference)
{
    var targetText = target is { } limit ? "≤ " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
    Console.WriteLine();
    Console.WriteLine(work);
    foreach (var side in new[] { ours, reference })
    {
        // A player's first start on its folder brings the content up to date; the second is its warm-up.
        var warmUp = side.Start();
        if (side.IsPlayer && warmUp.Ms is not null)
        {
            warmUp = side.Start();
        }
        if (warmUp.Ms is null)
        {
            Console.WriteLine($"  {side.Name}: the warm-up start failed: {warmUp.Failure}");
            BenchReport.Missing(work, $"{side.Name}: the warm-up start failed: {warmUp.Failure}", targetText);
            return;
        }
    }
    var runs = new[] { new List<Start>(), new List<Start>() };
    var failure = "";
    for (var round = 0; round < Rounds; round++)
    {
        for (var i = 0; i < 2; i++)
        {
            var which = (round + i) % 2;
            var start = (which == 0 ? ours : reference).Start();
            if (start.Ms is null)
            {
                failure = start.Failure;
            }
            else
            {
                runs[which].Add(start);
            }
        }
    }
    if (runs[0].Count == 0 || runs[1].Count == 0)
    {
        var why = $"{(runs[0].Count == 0 ? ours : reference).Name}: no start finished: {failure}";
        Console.WriteLine("  " + why);
        BenchReport.Missing(work, why, targetText);
        return;
    }
    var medians = new double[2];
    var downloads = 0;
    for (var which = 0; which < 2; which++)
    {
        var side = which == 0 ? ours : reference;
        var times = runs[which].Select(s => s.Ms!.Value).ToList();
        medians[which] = BenchMath.Median(times);
        downloads += runs[which].Count(s => s.Downloaded);
        Console.WriteLine($"  {side.Name}: median {medians[which]:0} ms (min {times.Min():0}, max {times.Max():0}) of {times.Count}");
        if (side.IsPlayer)
        {
            PrintSteps(runs[which]);
        }
    }
    Console.WriteLine($"  ratio {medians[0] / medians[1]:F2} (target {targetText})");
    var shown = downloads == 0 ? work : work + $" ({downloads} starts still downloaded)";
    if (target is { } judged)
    {
        BenchReport.Ratio(shown, medians[0], medians[1], "ms", judged);
    }
    else
    {
        BenchReport.Compare(shown, medians[0], medians[1], "ms");
    }
}

// Medians of each step's log line; a gap is the difference of consecutive medians, so the gaps add up to the last.
static void PrintSteps(List<Start> starts)
{
    var previous = 0.0;
    foreach (var (line, covers) in Steps)
    {
        var marks = starts.Select(s => s.Marks.TryGetValue(line, out var at) ? at : (double?)null).OfType<double>().ToList();
        if (marks.Count == 0)
        {
            continue;
        }
        var at = BenchMath.Median(marks);
        Console.WriteLine($"    {at,6:0} ms  +{at - previous,4:0}  \"{line}\": {covers}");
        previous = at;
    }
}

static Side PlayerSide(string player, string work, string name, string? services = null)
{
    var data = Path.Combine(work, "warm-" + name);
    return new Side(services is null ? $"player ({name}, in-process services)" : $"player ({name}, --services)", true, () => PlayerStart(player, data, services, Steps.Select(s => s.Line).ToArray()));
}

static Side HelloSide(string hello) => new("hello world", false, () => TimeToLine("dotnet", [hello], "Hello, world", stopAfter: false, []));

// A headless player (its own services, or the given ones) from process start to its hand-over line; then a graceful stop.
static Start PlayerStart(string player, string data, string? services, string[] marks)
{
    string[] arguments = services is null
        ? [player, "--headless", "--yes", "--data-dir", data]
        : [player, "--headless", "--yes", "--services", services, "--data-dir", data];
    return TimeToLine("dotnet", arguments, Finished, stopAfter: true, marks);
}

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
    var marked = new Dictionary<string, double>();
    var downloaded = false;
    string? text;
    while ((text = process.StandardOutput.ReadLine()) is not null)
    {
        var at = clock.Elapsed.TotalMilliseconds;
        foreach (var mark in marks)
        {
            if (!marked.ContainsKey(mark) && text.Contains(mark, StringComparison.Ordinal))
            {
                marked[mark] = at;
            }
        }
        downloaded |= reached is null && text.Contains("] Downloading ", StringComparison.Ordinal);
        if (reached is null && text.Contains(line, StringComparison.Ordinal))
        {
            reached = at;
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
    // A start counts only when it printed its line and ended as a run ends: 0, or 143 after the SIGTERM it was sent.
    var ended = process.ExitCode == 0 || (stopAfter && process.ExitCode == 143);
    return reached is null || !ended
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
        Console.WriteLine();
        Console.WriteLine($"idle frame with {objects} objects: {wall.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us wall, {cpuUsed.TotalMilliseconds * 1000 / frames:0.0} us CPU (target well under 1000 us)");
        BenchReport.AtMost($"loop: idle frame with {objects:N0} scene objects, CPU", cpuUsed.TotalMilliseconds * 1000 / frames, "µs", 1000);
    }
    Directory.Delete(folder, recursive: true);
}

// A build the bench makes itself; a failure leaves its row "not measured" and the other rows still run.
static (string? Dll, string? Failure) Prepare(string what, Func<string> make)
{
    try
    {
        return (make(), null);
    }
    catch (InvalidOperationException exception)
    {
        Console.WriteLine($"{what}: {exception.Message}");
        return (null, $"{what}: {exception.Message}");
    }
}

// A framework-dependent publish for linux-x64, compiled ahead of time by the project's publish settings; the content
// build already ran with the Release build, so it is not run again.
static string Publish(string root, string project, string output, string assembly)
{
    Dotnet(root, "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:ContentBuildSkip=true", "-o", output);
    return Path.Combine(output, assembly + ".dll");
}

static string Build(string root, string project, string configuration, string dll)
{
    Dotnet(root, "build", project, "-c", configuration, "-p:ContentBuildSkip=true");
    return dll;
}

static void Dotnet(string root, params string[] arguments)
{
    var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var argument in arguments.Concat(["-nologo", "-clp:ErrorsOnly"]))
    {
        info.ArgumentList.Add(argument);
    }
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    var errors = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        var said = (output + errors.GetAwaiter().GetResult()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        throw new InvalidOperationException($"dotnet {arguments[0]} {arguments[1]} failed with exit code {process.ExitCode}: {said.FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? said.LastOrDefault()}");
    }
    Console.WriteLine($"dotnet {arguments[0]} {arguments[1]}: {clock.Elapsed.TotalSeconds:0.0} s");
}

static string Built(string root, string folder, string assembly, string configuration) =>
    Path.Combine(root, folder, "bin", configuration, "net10.0", assembly + ".dll");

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

/// <summary>One side of a paired row: what it is called, whether it is a player start (with step marks), and one start of it.</summary>
internal sealed record Side(string Name, bool IsPlayer, Func<Start> Start);

/// <summary>When a started process printed the line it was waited for (null if never), or why not; whether it downloaded content first; when it printed each marked line.</summary>
internal readonly record struct Start(double? Ms, string Failure, bool Downloaded, IReadOnlyDictionary<string, double> Marks);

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

/// <summary>The log lines of a start that mark its steps, in order, with what the time up to each covers.</summary>
internal static partial class Program
{
    private static readonly (string Line, string Covers)[] Steps =
    [
        ("Local services listening", "runtime start, options, data folder; the in-process services' start"),
        ("Player started", "engine runtime, host"),
        ("当前设备ID", "first scene read and woken, launcher's first steps"),
        ("Asset catalog initialised", "update check, assemblies verified, decrypted and loaded, catalog"),
        ("StartGame", "scene components launched"),
        ("Start-up finished", "hot-update entry and components, hand-over"),
    ];
}
