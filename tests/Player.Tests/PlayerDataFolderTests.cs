/*
 * Runs the player as a separate process and checks how it treats its data folder, judging by exit
 * code, output, error lines and the files left behind. Tests that need a live player start it and
 * wait for "Start-up finished" before acting; the rest run it to its end. Permission faults are
 * set up by ReadOnlyFor, which works differently for root and for a normal user, and MakeWritable
 * lifts them again so that the temporary folder can be deleted.
 */
namespace Player.Tests;

public sealed class PlayerDataFolderTests
{
    private const int Nobody = 65534;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Every case must end with exit code 1 and exactly one error line that names the full path at
    /// fault, before the player reports that it started.
    /// </summary>
    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("player.lock is a folder")]
    [InlineData("data folder not writable")]
    [InlineData("parent not writable")]
    public void Player_UnusableDataFolder_OneErrorLineNamingItAndExit1(string fault)
    {
        using var root = new TempFolder();
        // Only root needs the copy, because ReadOnlyFor then runs the player as another user; for
        // a normal user it stays null and the built player is used.
        using var install = geteuid() == 0 ? new PlayerInstall(readableByAll: true) : null;
        var data = root.Combine("data");
        var settings = new PlayerRunSettings();
        string expected;
        switch (fault)
        {
            case "data folder is a file":
                File.WriteAllText(data, "not a folder");
                expected = $"Player: The data folder {data} is a file, not a folder.";
                break;
            case "player.lock is a folder":
                Directory.CreateDirectory(Path.Combine(data, "player.lock"));
                expected = $"Player: The lock file {Path.Combine(data, "player.lock")} is a folder, not a file.";
                break;
            case "data folder not writable":
                Directory.CreateDirectory(data);
                settings = ReadOnlyFor(data, install);
                expected = $"Player: The data folder {data} cannot be written: permission denied.";
                break;
            default:
                // The data folder moves one level down: "data" exists and is locked, while
                // "data/inner" is missing and has to be created by the player.
                data = Path.Combine(data, "inner");
                Directory.CreateDirectory(Path.GetDirectoryName(data)!);
                settings = ReadOnlyFor(Path.GetDirectoryName(data)!, install);
                expected = $"Player: The data folder {data} cannot be created: permission denied.";
                break;
        }
        try
        {
            var result = PlayerProcess.Run(["--frames", "5", "--data-dir", data], Limit, settings);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Equal([expected], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("Player started", result.Output);
        }
        finally
        {
            // Runs before the using declarations dispose, since a normal user cannot delete
            // entries from a folder without write permission.
            MakeWritable(root.Path);
        }
    }

    [Fact]
    public async Task Player_SecondOnSameDataFolder_SaysTheFolderIsInUseAndLeavesTheFirstAlone()
    {
        using var data = new TempFolder();
        using var first = PlayerProcess.Start(["--yes", "--data-dir", data.Path]);
        // The second player may start only once the first is fully up, or the two would race for
        // the folder.
        await first.WaitForOutputAsync("Start-up finished", Limit);

        var second = PlayerProcess.Run(["--frames", "5", "--data-dir", data.Path], Limit);
        // The first player is stopped only after the second has ended, so its exit code of 143
        // (128 + 15, SIGTERM) shows that it was still running until then.
        first.Signal(15);
        var firstResult = first.WaitForExit(Limit);

        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Equal([$"Player: The data folder {data.Path} is in use by another player."], second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(firstResult.ExitCode == 143, firstResult.ToString());
        Assert.Contains("Start-up finished", File.ReadAllText(data.Combine("Logs/player.log")));
        // A previous log would mean that the refused player had already moved the first one's log
        // aside.
        Assert.False(File.Exists(data.Combine("Logs/player.prev.log")));
    }

    /// <summary>
    /// The expected codes follow the shell's rule of 128 plus the signal number: 15 gives 143 and 2
    /// gives 130. In the last case the player starts with SIGINT ignored, a setting a child process
    /// inherits, and must react to it all the same.
    /// </summary>
    [Theory]
    [InlineData(15, 143, "SIGTERM", false)]
    [InlineData(2, 130, "SIGINT", false)]
    [InlineData(2, 130, "SIGINT", true)]
    public async Task Player_StopSignal_RunsTheShutdownAndExitsWithTheSignalCode(int signal, int exitCode, string name, bool startedWithInterruptIgnored)
    {
        using var data = new TempFolder();
        using var player = PlayerProcess.Start(["--yes", "--data-dir", data.Path], new PlayerRunSettings { InterruptIgnored = startedWithInterruptIgnored });
        await player.WaitForOutputAsync("Start-up finished", Limit);

        player.Signal(signal);
        var result = player.WaitForExit(Limit);

        Assert.True(result.ExitCode == exitCode, result.ToString());
        var lines = result.Output.Split('\n');
        // Gives -1 for a text that is missing. The start-up line was already awaited, so its index
        // is at least 0, and a missing line fails the first comparison, which carries through the
        // chain: signal, then player stopped, then local services stopped.
        int Index(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(Index($"{name} received: stopping after this frame") > Index("Start-up finished"), result.ToString());
        Assert.True(Index("Player stopped") > Index(name), result.ToString());
        Assert.True(Index("Local services stopped") > Index("Player stopped"), result.ToString());
        Assert.Contains("Player stopped", File.ReadAllText(data.Combine("Logs/player.log")));
        Assert.Equal("", result.Error);
    }

    [Fact]
    public void Player_SecondRun_KeepsThePreviousLog()
    {
        using var data = new TempFolder();

        var first = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--data-dir", data.Path], Limit);
        // Leaves out --yes on purpose: the argument appears in the log of the run that got it,
        // which tells the two logs apart below.
        var second = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--data-dir", data.Path], Limit);

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
        var previous = File.ReadAllText(data.Combine("Logs/player.prev.log"));
        var current = File.ReadAllText(data.Combine("Logs/player.log"));
        Assert.Contains("--yes", previous);
        Assert.Contains("Player stopped", previous);
        Assert.DoesNotContain("--yes", current);
        Assert.Contains("Player stopped", current);
    }

    [Fact]
    public void Player_BrokenCompileRecord_StartsAsUsualAndWritesAFreshOne()
    {
        using var data = new TempFolder();
        var record = data.Combine("player.jitprofile");

        var first = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--data-dir", data.Path], Limit);
        Assert.True(first.ExitCode == 0 && File.Exists(record), first.ToString());
        var garbage = new byte[4096];
        // The fixed seed gives the same 4096 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(record, garbage);
        var second = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--data-dir", data.Path], Limit);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Start-up finished", second.Output);
        Assert.Equal("", second.Error);
        // The record must have been replaced, not merely tolerated and left in place.
        Assert.NotEqual(garbage, File.ReadAllBytes(record));
    }

    /// <summary>
    /// The XDG rules have a relative path ignored, so "relative/data" must lead to the same refusal
    /// about the home folder as having no value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("relative/data")]
    public void Player_HomeMissing_RefusesInsteadOfUsingTheCurrentFolder(string? xdgDataHome)
    {
        using var cwd = new TempFolder();
        var home = Path.Combine(Path.GetTempPath(), "no-such-home-" + Guid.NewGuid().ToString("N"));
        var settings = new PlayerRunSettings
        {
            WorkingDirectory = cwd.Path,
            Environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgDataHome },
        };

        var result = PlayerProcess.Run(["--frames", "5"], Limit, settings);

        Assert.True(result.ExitCode == 1, result.ToString());
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Player: The home folder '{home}' does not exist", line);
        // A relative path taken literally would have left a "relative" folder here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }

    /// <summary>Settings under which the player cannot write <paramref name="folder"/>: read-only for a normal user; as root, run as nobody in a folder root owns.</summary>
    /// <remarks>Nobody runs the copy <paramref name="install"/>, since the checkout may lie where only its owner can read.</remarks>
    private static PlayerRunSettings ReadOnlyFor(string folder, PlayerInstall? install)
    {
        // Permission bits do not stop root, so clearing them would have no effect; the player has
        // to run as a user they apply to.
        if (geteuid() == 0)
        {
            // Nobody must reach the folder to be refused by the folder itself, whatever the umask made of the way there.
            var temp = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
            // Climbs from the folder to just below the temp folder. With temp "/tmp" and folder
            // "/tmp/a/data" it opens "/tmp/a/data" and "/tmp/a", then stops, because "/tmp" does
            // not start with "/tmp/".
            for (var dir = folder; dir.StartsWith(temp + "/", StringComparison.Ordinal); dir = Path.GetDirectoryName(dir)!)
            {
                // Adds read and search permission only; write permission for others is not
                // granted, as its absence is what the player must run into.
                File.SetUnixFileMode(dir, File.GetUnixFileMode(dir) | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            }
            return new PlayerRunSettings { AsUser = Nobody, PlayerDll = install!.PlayerDll };
        }
        // Read and search stay, so the player can look into the folder but cannot create anything
        // in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new PlayerRunSettings();
    }

    /// <summary>
    /// Gives the owner full access to the root and the folders below it; it does no harm where
    /// nothing was locked.
    /// </summary>
    private static void MakeWritable(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// The effective user id, which is 0 for root.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
