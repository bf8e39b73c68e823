using Newtonsoft.Json.Linq;
using Player.Tests;

namespace HotUpdate.Tests;

/// <summary>Fresh player processes against the services serving the build step's version 2.</summary>
public sealed class PlayerScenarioTests(BuildOutputServices services) : IClassFixture<BuildOutputServices>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_Version2Offered_DownloadsOnceHandsOverAndNextStartDownloadsNothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "player-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", services.Host.BaseUrl, "--data-dir", data], Limit);

            Assert.True(first.ExitCode == 0, first.ToString());
            Assert.Contains("Start-up finished", first.Output);
            Assert.Contains("Downloading Assembly-Script.", first.Output);
            var remote = JObject.Parse(File.ReadAllText(Path.Combine(BuildOutputTests.BuildFolder, "services", "official", "Dll", "VersionInfo.json")));
            var md5 = (string)remote["dllHashs"]!["assembly-Script"]!["md5"]!;
            Assert.True(File.Exists(Path.Combine(data, "Dll", "Assembly-Script." + md5 + ".bytes")));
            var cached = JObject.Parse(File.ReadAllText(Path.Combine(data, "Dll", "VersionInfo.json")));
            Assert.Equal(md5, (string)cached["dllHashs"]!["assembly-Script"]!["md5"]!);

            var second = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--services", services.Host.BaseUrl, "--data-dir", data], Limit);

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Start-up finished", second.Output);
            Assert.DoesNotContain("Downloading ", second.Output);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}

/// <summary>Player processes against a scratch copy of the build step's remote content, which each test damages.</summary>
public sealed class PlayerFaultScenarioTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Player_RemoteAssemblyMissingThenRestored_FailsStartThenUpdates()
    {
        await using var scratch = await ScratchServices.StartAsync();
        var file = Directory.GetFiles(Path.Combine(scratch.Root, "official", "Dll"), "Assembly-Script.*.bytes").Single();
        var saved = Path.Combine(scratch.Root, "saved.bytes");
        File.Move(file, saved);

        // The run ends at the first failed download, not after the retries a run without a user makes.
        var script = Path.Combine(scratch.Root, "download-failed.steps");
        File.WriteAllLines(script, [$"wait-log \"Download failed: {Path.GetFileName(file)}\" 60", "quit"]);
        var failed = PlayerProcess.Run(["--script", script, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.Contains("Download failed: " + Path.GetFileName(file), failed.Output);
        Assert.DoesNotContain("Start-up finished", failed.Output);
        Assert.False(File.Exists(Path.Combine(scratch.Data, "Dll", Path.GetFileName(file))));

        File.Move(saved, file);
        var fixedRun = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.True(fixedRun.ExitCode == 0, fixedRun.ToString());
        Assert.Contains("Start-up finished", fixedRun.Output);
        Assert.True(File.Exists(Path.Combine(scratch.Data, "Dll", Path.GetFileName(file))));
    }

    [Fact]
    public async Task Player_YesAndADownloadThatNeverVerifies_TriesThreeTimesThenStopsWithTheCauseAndExitsOne()
    {
        await using var scratch = await ScratchServices.StartAsync();
        var file = Directory.GetFiles(Path.Combine(scratch.Root, "official", "Dll"), "Assembly-Script.*.bytes").Single();
        var bytes = File.ReadAllBytes(file);
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        // No --frames: the run must end by itself.
        var run = PlayerProcess.Run(["--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.Output.Split('\n');
        Assert.Equal(3, lines.Count(l => l.Contains("Downloading Assembly-Script.", StringComparison.Ordinal)));
        var damaged = $"Download failed: {Path.GetFileName(file)}: the downloaded content is damaged (MD5 mismatch)";
        Assert.Equal(3, lines.Count(l => l.EndsWith("[Warning] " + damaged, StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("[Error] Start-up stopped: the update check failed 3 times in a run without a user (--yes): " + damaged, StringComparison.Ordinal));
        Assert.DoesNotContain("Start-up finished", run.Output);
        Assert.Contains("Player: start-up did not finish: the update check failed 3 times in a run without a user (--yes): " + damaged, run.Error);
    }

    [Fact]
    public async Task Player_CachedAssemblyCorrupted_StartsOnShippedThenFetchesAgain()
    {
        await using var scratch = await ScratchServices.StartAsync();
        var first = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);
        Assert.True(first.ExitCode == 0, first.ToString());
        var cached = Directory.GetFiles(Path.Combine(scratch.Data, "Dll"), "Assembly-Script.*.bytes").Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        var fallback = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.True(fallback.ExitCode == 0, fallback.ToString());
        Assert.Contains("检测更新异常：", fallback.Output);
        Assert.Contains($"Start-up goes on with the content shipped in the package (version 1.0.0: Assembly-Script.", fallback.Error);
        Assert.Contains("错误，删除直接用streaming内的", fallback.Output);
        Assert.Contains("Start-up finished", fallback.Output);

        var again = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("Downloading Assembly-Script.", again.Output);
        Assert.Equal(File.ReadAllBytes(Directory.GetFiles(Path.Combine(scratch.Root, "official", "Dll"), "Assembly-Script.*.bytes").Single()), File.ReadAllBytes(cached));
    }

    [Fact]
    public async Task Player_TestDevice_FetchesFromTheChannelsTestFolder()
    {
        await using var scratch = await ScratchServices.StartAsync();
        using (var http = new HttpClient())
        {
            var answer = await http.PostAsync(scratch.Host.BaseUrl + "/admin/checkupdate", new StringContent("""{"whiteList":["FakeUniqueId"]}"""));
            Assert.True(answer.IsSuccessStatusCode);
        }
        // Only the test folder holds the files now: the update can succeed only from there.
        foreach (var file in Directory.GetFiles(Path.Combine(scratch.Root, "official"), "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("VersionInfo.json", StringComparison.Ordinal)))
        {
            File.Delete(file);
        }

        var run = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--services", scratch.Host.BaseUrl, "--data-dir", scratch.Data], Limit);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Downloading Assembly-Script.", run.Output);
        Assert.Contains("Start-up finished", run.Output);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(scratch.Data, "com.engine.assets", "bundles")));
    }

    /// <summary>
    /// A private copy of the build's remote content with its own running host. Tests may damage it
    /// freely, since the build output stays untouched.
    /// </summary>
    private sealed class ScratchServices : IAsyncDisposable
    {
        /// <summary>
        /// Private because the host must be started asynchronously first; StartAsync is the way to
        /// get an instance.
        /// </summary>
        private ScratchServices(string root, LocalServices.LocalServicesHost host)
        {
            Root = root;
            Host = host;
        }

        public string Root { get; }

        /// <summary>
        /// Lies inside Root, so deleting that one folder on dispose removes the player's data as
        /// well.
        /// </summary>
        public string Data => Path.Combine(Root, "_data");

        public LocalServices.LocalServicesHost Host { get; }

        public static async Task<ScratchServices> StartAsync()
        {
            var root = Path.Combine(Path.GetTempPath(), "scratch-content-" + Guid.NewGuid().ToString("N"));
            var from = Path.Combine(BuildOutputTests.BuildFolder, "services");
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                // Keeps the layout: services/official/Dll/a.bytes lands in official/Dll/a.bytes
                // under the scratch root. The host starts only once all files are copied.
                var target = Path.Combine(root, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            return new ScratchServices(root, await LocalServices.LocalServicesHost.StartAsync(new LocalServices.LocalServicesOptions { ContentRoot = root }));
        }

        public async ValueTask DisposeAsync()
        {
            // The host stops first, so it no longer serves from the folder when that is deleted.
            await Host.StopAsync();
            Directory.Delete(Root, recursive: true);
        }
    }
}
