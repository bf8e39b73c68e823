using System.Diagnostics;
using Engine.Loop;
using Engine.Scene;
using Engine.Time;

// Start-up and idle-frame figures of this machine. Not a test: numbers vary with the machine.
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
MeasureStartup();
MeasureIdleFrame(objects: 1000, frames: 20_000);
return 0;

static void MeasureStartup()
{
    var root = FindRoot();
    var player = Path.Combine(root, "app", "bin", "Release", "net10.0", "Player.dll");
    if (!File.Exists(player))
    {
        player = Path.Combine(root, "app", "bin", "Debug", "net10.0", "Player.dll");
    }
    var samples = new List<double>();
    for (var run = 0; run < 5; run++)
    {
        var data = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { player, "--headless", "--frames", "600", "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? reached = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (reached is null && line.Contains("Start-up finished", StringComparison.Ordinal))
            {
                reached = clock.Elapsed.TotalMilliseconds;
                process.Kill();
            }
        }
        process.WaitForExit();
        Directory.Delete(data, recursive: true);
        if (reached is { } ms)
        {
            samples.Add(ms);
        }
    }
    samples.Sort();
    Console.WriteLine(samples.Count == 0
        ? "start-up: the player never reached the hand-over"
        : $"process start to end of hand-over: median {samples[samples.Count / 2]:0} ms (min {samples[0]:0}, max {samples[^1]:0}; target < 1000 ms) using {Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(player)))}");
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
    }
    Directory.Delete(folder, recursive: true);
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

internal sealed class Idle : SceneBehaviour
{
    private int _frames;

    private void OnSceneUpdate() => _frames++;
}
