using System.Security.Cryptography;
using LocalServices;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// The whole system in a window, driven by a script through the input stage: a first start on a fresh data folder
/// through the size dialog, the download and the game's screens, then later starts and faulted starts on copies of
/// the folder it leaves.
/// </summary>
public sealed class EndToEndTests : IClassFixture<EndToEndTests.Services>
{
    private const string Menu = "MainMenuForm/Panel/Buttons";
    private readonly Services _services;

    public EndToEndTests(Services services)
    {
        _services = services;
    }

    [Fact]
    public async Task FirstRun_FreshDataFolder_DownloadsTheNewerContentAndPlaysThroughTheGame()
    {
        var run = await _services.FirstRunAsync();

        run.CheckSucceeded();
        foreach (var line in new[] { "Downloading Assembly-Script", "Start-up finished", "Main menu opened", "Application quit requested", "Player stopped" })
        {
            run.Check(run.Count(line) > 0, $"no log line contains \"{line}\"");
        }
        var last = $"Script: step {StepCount(run)}: click-on \"ConfirmDialog/Panel/Yes\"";
        run.Check(run.LogLines.Any(l => l.Contains(last, StringComparison.Ordinal)), $"the script did not reach its last step ({last})");
        run.Check(run.Count("[Error]") == 0, "an error was logged");
        run.Check(run.Count("--yes") == 0, "the dialogs were confirmed without the script");
        run.CheckPixel("loading", 326, 652, (84, 184, 242), "the loading bar's fill");
        run.CheckPixel("loading", 950, 652, (51, 59, 76), "the loading bar's track");
        // The size dialog draws above the splash card that covers the screen's middle while start-up runs.
        run.CheckPixel("dialog", 640, 390, (237, 237, 242), "the size dialog's panel, between its buttons");
        run.CheckPixel("menu", 400, 560, (33, 107, 84), "the main menu's panel");
        // Without --diagnostics the overlay keeps to its small frame line, off the game's screens.
        run.CheckPixel("menu", 200, 150, (24, 28, 38), "the backdrop where the overlay's log lines were");

        run.Check(File.Exists(Path.Combine(run.DataFolder, "settings.json")), "settings.json was not written");
        var record = CachedRecord(run);
        run.Check(record?["version"]?.ToString() == "1.0.0", "the cached update record is missing or names another version");
        var downloaded = DownloadedAssemblies(record!);
        run.Check(downloaded.Count > 0, "the cached record names no downloaded assembly");
        foreach (var file in downloaded)
        {
            run.Check(File.Exists(Path.Combine(run.DataFolder, "Dll", file)), $"the downloaded assembly Dll/{file} is not in the data folder");
            run.Check(run.Requests.Contains(new RequestLog.Entry("GET", "/content/official/Dll/" + file, 200)), $"the services saw no GET of {file}");
        }
        run.Check(run.Requests.Contains(new RequestLog.Entry("POST", "/checkupdate", 200)), "the services saw no update check");

        // The game's screens: what each did is in the log, the data folder and the services' requests.
        foreach (var line in new[]
        {
            "Sample: language changed to English", "Sample: save written: ", "Sample: save loaded: ", "Sample: ad reward granted: 10 coins",
            "Sample: bought the Potion for 30 coins",
            "Sample: signed in as", "Sample: cloud save uploaded", "Sample: cloud save fetched: 58 bytes, the same as the local copy",
            "Sample: mail book has 1 mails", "Sample: mail opened: 1", "Sample: ranking page: 4 entries", "Sample: score 1250 submitted",
            "Sample: friend request sent to Mira",
        })
        {
            run.Check(run.Count(line) > 0, $"no log line contains \"{line}\"");
        }
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(run.DataFolder, "settings.json")));
        run.Check(settings.SelectToken("$..['Setting.Language']")?.ToString(Newtonsoft.Json.Formatting.None).Contains("English", StringComparison.Ordinal) == true, "settings.json does not keep the language English");
        run.Check(File.Exists(Path.Combine(run.DataFolder, "Save", "progress.sav")), "the game's save Save/progress.sav was not written");
        var cloudCopy = Path.Combine(run.DataFolder, "Online", "cloud-save.txt");
        run.Check(File.Exists(cloudCopy) && File.ReadAllText(cloudCopy).StartsWith("Orvane sample save\nplayer=Player-", StringComparison.Ordinal), "the cloud save's local copy is missing or wrong");
        run.Check(File.Exists(Path.Combine(run.DataFolder, "mail.bytes")), "the mail book mail.bytes was not written");
        var device = File.ReadAllText(Path.Combine(run.DataFolder, "device-id.txt")).Trim();
        foreach (var (method, path) in new[]
        {
            ("GET", "/serverlist"), ("POST", "/friend/register"), ("POST", "/service/mailsWithSign"), ("POST", "/service/saveWithSign"),
            ("PUT", $"/oss/saves/orvane/{device}/0"), ("POST", "/service/loadWithSign"), ("GET", $"/oss/saves/orvane/{device}/0"),
            ("GET", "/service/rank/orvane-weekly/0"), ("POST", "/service/rankUploadWithSign"), ("POST", "/friend/makefriend"),
            ("POST", "/boardRequest"),
        })
        {
            run.Check(run.Requests.Any(r => r.Method == method && r.Path == path && r.Status == 200), $"the services saw no {method} {path} answered 200");
        }
        run.CheckPixel("english", 340, 560, (76, 69, 115), "the settings panel");
        run.CheckPixel("board", 640, 360, (255, 255, 255), "the notice board's page over the menu");
        run.CheckPixel("cloud", 900, 455, (76, 204, 102), "the cloud save's full progress bar");
        foreach (var shot in new[] { "cloud", "mail", "ranking", "friends" })
        {
            run.CheckPixel(shot, 240, 590, (115, 84, 38), "the online screen's panel");
        }
    }

    [Fact]
    public async Task SecondRun_SameDataFolder_AsksNothingDownloadsNothingAndReachesTheMenu()
    {
        var first = await _services.FirstRunAsync();
        var run = _services.RunOnCopy("second", first);

        run.CheckSucceeded();
        run.Check(run.Requests.Contains(new RequestLog.Entry("POST", "/checkupdate", 200)), "the services saw no update check");
        run.Check(!run.Requests.Any(r => r.Path.StartsWith("/content/official/Dll/", StringComparison.Ordinal)), "an assembly was downloaded again");
        run.Check(run.Count("Downloading ") == 0, "something was downloaded again");
        // The device speaks Chinese; the language the first run chose was kept.
        run.Check(run.Count("current language is 'English'") == 1, "the stored language English was not restored");
        run.CheckPixel("menu", 400, 560, (33, 107, 84), "the main menu's panel");
    }

    /// <summary>
    /// A fault switched on in the services for one path ("{assembly}" stands for the downloaded game assembly's file),
    /// the line the player logs for it once, and the script and data folder of the run: a copy of the first run's
    /// folder, or a fresh one where the fault needs a download to show.
    /// </summary>
    /// <remarks>
    /// "{device}" stands for the first run's device id. <paramref name="Rewritten"/> names files the run rewrites
    /// whatever happens (the mail book, at each sign-in); the script's own steps show they still read back.
    /// </remarks>
    public sealed record FaultCase(string Name, string Path, Fault Fault, string Line, string Script, bool FreshFolder = false, string[]? Rewritten = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<FaultCase> Faults =>
    [
        new("update service down", "/checkupdate", Fault.Status(503), "CheckServerInfo: the update service answered HTTP 503", "restart.steps"),
        new("one assembly cut short", "/content/official/Dll/{assembly}", new Fault(FaultKind.TruncatedBody, Times: 1), "Download failed: Assembly-Script.", "corrupt-retry.steps", FreshFolder: true),
        new("one assembly with a wrong body", "/content/official/Dll/{assembly}", new Fault(FaultKind.NonJson, Times: 1), "Download failed: ", "corrupt-retry.steps", FreshFolder: true),
        new("backend answering non-JSON", "/service/saveWithSign", new Fault(FaultKind.NonJson), "Sample: cloud save upload failed: the backend's reply is not JSON (", "cloud-upload-fails.steps", Rewritten: ["mail.bytes"]),
        new("object store refusing the upload", "/oss/saves/orvane/{device}/0", Fault.Status(403), "Sample: cloud save upload failed: code 7", "cloud-upload-fails.steps", Rewritten: ["mail.bytes"]),
        new("friend server answering null at registration", "/friend/register", Fault.Of(FaultKind.NullBody), "Sample: friend registration failed", "friends-down.steps", Rewritten: ["mail.bytes"]),
        new("mail replies malformed", "/service/mailsWithSign", new Fault(FaultKind.NonJson), "Mail check: the reply is not valid JSON", "mail-malformed.steps", Rewritten: ["mail.bytes"]),
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task FaultRun_StaysPlayableLogsTheFailureOnceAndLosesNothing(FaultCase fault)
    {
        var first = await _services.FirstRunAsync();
        var assembly = DownloadedAssemblies(CachedRecord(first)!).First(f => f.StartsWith("Assembly-Script.", StringComparison.Ordinal));
        var device = File.ReadAllText(Path.Combine(first.DataFolder, "device-id.txt")).Trim();
        _services.Host.Faults.Set(fault.Path.Replace("{assembly}", assembly, StringComparison.Ordinal).Replace("{device}", device, StringComparison.Ordinal), fault.Fault);
        EndToEndRun run;
        try
        {
            run = _services.RunOnCopy(fault.Name.Replace(' ', '-'), first, fault.Script, fault.FreshFolder, fault.Rewritten ?? []);
        }
        finally
        {
            _services.Host.Faults.ClearAll();
        }

        run.CheckSucceeded();
        var failures = run.Lines(fault.Line);
        run.Check(failures.Count == 1, $"\"{fault.Line}\" was logged {failures.Count} times, not once:\n{string.Join('\n', failures)}");
        run.Check(run.Count("Content version 2") == 1, "the game did not start on content version 2");
        run.CheckPixel("menu", 400, 560, (33, 107, 84), "the main menu's panel");
        var record = CachedRecord(run);
        run.Check(record is not null, "the cached update record is gone");
        foreach (var file in DownloadedAssemblies(record!))
        {
            var path = Path.Combine(run.DataFolder, "Dll", file);
            run.Check(File.Exists(path) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == file.Split('.')[^2], $"the assembly Dll/{file} is missing or not the file its record names");
        }
    }

    private static int StepCount(EndToEndRun run) =>
        run.LogLines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Script: (\d+) steps from")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();

    private static JObject? CachedRecord(EndToEndRun run)
    {
        var path = Path.Combine(run.DataFolder, "Dll", "VersionInfo.json");
        return File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : null;
    }

    /// <summary>The file names of the record's assemblies that live in the data folder (not shipped with the player).</summary>
    private static List<string> DownloadedAssemblies(JObject record) =>
        ((JObject)record["dllHashs"]!).Properties()
            .Select(p => (JObject)p.Value)
            .Where(e => e["persistent"]?.Value<bool>() == true)
            .Select(e => $"{e["name"]}.{e["md5"]}.bytes")
            .ToList();

    /// <summary>The test's services, serving the build step's content as the player's in-process services do, and the first run every other run starts from.</summary>
    public sealed class Services : IAsyncLifetime
    {
        private readonly LocalServicesFixture _fixture = new() { ContentRoot = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "RemoteContent") };
        private readonly TempFolder _work = new("player-end-to-end");
        private Task<EndToEndRun>? _first;

        public LocalServicesHost Host => _fixture.Host;

        public Task InitializeAsync() => _fixture.InitializeAsync();

        public async Task DisposeAsync()
        {
            await _fixture.DisposeAsync();
            _work.Dispose();
        }

        /// <summary>The first run (once per test class): start-up, the game's screens from the script fragments present, then the menu's Quit.</summary>
        internal Task<EndToEndRun> FirstRunAsync() => _first ??= Task.Run(() =>
        {
            var script = EndToEndRun.Assemble(("startup.steps", false), ("local.steps", true), ("online.steps", true), ("quit.steps", false));
            var data = Path.Combine(_work.Path, "first-data");
            var run = EndToEndRun.Start("first", _fixture, data, _work.Path, script);
            // The later runs each start from a copy of what the first one left.
            CopyFolder(data, Path.Combine(_work.Path, "first-data-kept"));
            return run;
        });

        /// <summary>A later run on a fresh copy of the first run's data folder (or on an empty one): <paramref name="script"/>, then the menu's Quit; fails when the run lost or broke a file it started with.</summary>
        internal EndToEndRun RunOnCopy(string name, EndToEndRun first, string script = "restart.steps", bool freshFolder = false, IReadOnlyCollection<string>? rewritten = null)
        {
            first.CheckSucceeded();
            var data = Path.Combine(_work.Path, name + "-data");
            if (freshFolder)
            {
                Directory.CreateDirectory(data);
            }
            else
            {
                CopyFolder(Path.Combine(_work.Path, "first-data-kept"), data);
            }
            var before = DataFolderSnapshot.Take(data);
            var run = EndToEndRun.Start(name, _fixture, data, _work.Path, EndToEndRun.Assemble((script, false), ("quit.steps", false)));
            var lost = before.LostIn(DataFolderSnapshot.Take(data)).Where(l => rewritten?.Any(f => l == f + " changed") != true).ToList();
            run.Check(lost.Count == 0, "the data folder lost files: " + string.Join(", ", lost));
            return run;
        }

        private static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
    }
}
