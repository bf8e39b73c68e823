using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using LocalServices;

/// <summary>
/// The first start's update in the real player: a headless player process (its real 60 Hz pacing) on a fresh data
/// folder, pointed with --services at local services this bench starts, timed from its "Downloading" log line to
/// "Asset catalog initialised" by the lines' own timestamps; against <see cref="ReferenceUpdate"/> in a fresh process
/// doing the same fetches, checks, decryption and loads against the same services. Rounds alternate, medians.
/// </summary>
internal static class PlayerUpdateBench
{
    private const int Rounds = 9;
    private const string Work = "update: first start, \"Downloading\" to \"Asset catalog initialised\", real headless player at 60 Hz vs a console program doing the same fetch, checks, decrypt and Assembly.Load (fresh process)";
    private const string SameSpan = "update: the same, the reference timed from its record's arrival (the player's span, its HTTP client warm; for the record)";
    private const string Downloading = "] Downloading ";
    private const string CatalogReady = "Asset catalog initialised";
    private const string Finished = "Start-up finished";

    /// <param name="repository">The repository root, where the player's build and the build settings are.</param>
    /// <param name="givenPlayer">Another build's Player.dll to time (an older commit's, say), or null for app/bin's.</param>
    public static async Task RunAsync(string repository, string? givenPlayer)
    {
        var player = givenPlayer is null ? FindPlayer(repository) : Path.GetFullPath(givenPlayer);
        if (player is null)
        {
            BenchReport.Missing(Work, "the player is not built (dotnet build -c Release app)", "≤ 1.5");
            return;
        }
        var playerFolder = Path.GetDirectoryName(player)!;
        var work = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var state = Path.Combine(work, "services");
            Directory.CreateDirectory(state);
            File.Copy(Path.Combine(playerFolder, "LocalServicesSeed", "service-server.json"), Path.Combine(state, "service-server.json"));
            await using var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                ContentRoot = Path.Combine(playerFolder, "RemoteContent"),
                StateFolder = state,
            });
            var settings = Path.Combine(repository, "content", "build-settings.json");
            var package = Path.Combine(playerFolder, "PackageData");
            var ours = new List<double>();
            var references = new List<double>();
            var sinceRecords = new List<double>();
            var failure = "";
            // Round 0 warms the disk caches of both sides and is not counted.
            for (var round = 0; round <= Rounds; round++)
            {
                var update = PlayerUpdate(player, services.BaseUrl, Path.Combine(work, "data" + round));
                var reference = Reference(services.BaseUrl, package, settings, Path.Combine(work, "reference" + round));
                if (round == 0)
                {
                    continue;
                }
                if (update.Ms is { } ms)
                {
                    ours.Add(ms);
                }
                else
                {
                    failure = update.Failure;
                }
                if (reference.Ms is { } referenceMs)
                {
                    references.Add(referenceMs);
                    sinceRecords.Add(reference.SinceRecord);
                }
                else
                {
                    failure = reference.Failure;
                }
            }
            if (ours.Count == 0 || references.Count == 0)
            {
                Console.WriteLine("first update: not measured: " + failure);
                BenchReport.Missing(Work, failure, "≤ 1.5");
                return;
            }
            var median = BenchMath.Median(ours);
            var referenceMedian = BenchMath.Median(references);
            Console.WriteLine($"first update in the player (Downloading to Asset catalog initialised): median {median:0} ms (min {ours.Min():0}, max {ours.Max():0}) of {ours.Count}");
            Console.WriteLine($"the same work in a fresh console process: median {referenceMedian:0} ms (min {references.Min():0}, max {references.Max():0}) of {references.Count}; ratio {median / referenceMedian:F2} (target <= 1.5)");
            BenchReport.Ratio(Work, median, referenceMedian, "ms", 1.5);
            // The same reference timed over the player's own span: from the record's arrival, its HTTP client warm.
            var sinceRecord = BenchMath.Median(sinceRecords);
            Console.WriteLine($"  the reference from the record's arrival on (the player's span): median {sinceRecord:0} ms; ratio {median / sinceRecord:F2}");
            BenchReport.Compare(SameSpan, median, sinceRecord, "ms");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>One headless first start: the time between its two log lines, or why there is none; then a graceful stop.</summary>
    private static (double? Ms, string Failure) PlayerUpdate(string player, string services, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { player, "--headless", "--yes", "--services", services, "--data-dir", data })
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        TimeSpan? downloading = null;
        TimeSpan? ready = null;
        var finished = false;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (downloading is null && line.Contains(Downloading, StringComparison.Ordinal))
            {
                downloading = Stamp(line);
            }
            else if (ready is null && line.Contains(CatalogReady, StringComparison.Ordinal))
            {
                ready = Stamp(line);
            }
            else if (!finished && line.Contains(Finished, StringComparison.Ordinal))
            {
                finished = true;
                // SIGTERM runs the player's normal shutdown.
                _ = Signals.Terminate(process.Id);
            }
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var stderr = errors.GetAwaiter().GetResult().Trim();
        if (downloading is null || ready is null)
        {
            return (null, $"the player printed {(downloading is null ? "no \"Downloading\" line" : "no \"" + CatalogReady + "\" line")} (exit code {process.ExitCode}{(stderr.Length == 0 ? "" : ": " + stderr.Split('\n')[^1])})");
        }
        var span = ready.Value - downloading.Value;
        // Lines either side of midnight.
        return ((span < TimeSpan.Zero ? span + TimeSpan.FromDays(1) : span).TotalMilliseconds, "");
    }

    private static (double? Ms, double SinceRecord, string Failure) Reference(string services, string package, string settings, string output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { typeof(ReferenceUpdate).Assembly.Location, ReferenceUpdate.Argument, services, package, settings, output })
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(ReferenceUpdate.Prefix, StringComparison.Ordinal));
        if (line is null)
        {
            var stderr = errors.GetAwaiter().GetResult().Trim();
            return (null, 0, $"the reference program failed (exit code {process.ExitCode}{(stderr.Length == 0 ? "" : ": " + stderr.Split('\n')[0])})");
        }
        var figures = line[ReferenceUpdate.Prefix.Length..].Trim().Split('|');
        return (double.Parse(figures[0], CultureInfo.InvariantCulture), double.Parse(figures[1], CultureInfo.InvariantCulture), "");
    }

    // "[18:38:29.161] [Info] ..."
    private static TimeSpan Stamp(string line) => TimeSpan.ParseExact(line.AsSpan(1, 12), @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    private static string? FindPlayer(string repository) =>
        new[] { "Release", "Debug" }.Select(c => Path.Combine(repository, "app", "bin", c, "net10.0", "Player.dll")).FirstOrDefault(File.Exists);

    /// <summary>The stop signal the player handles like a user's quit.</summary>
    private static class Signals
    {
        private const int SigTerm = 15;

        public static bool Terminate(int pid) => kill(pid, SigTerm) == 0;

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }
}
