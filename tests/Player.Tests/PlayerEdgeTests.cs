/*
 * Runs the player as a separate process in situations at the edge of normal use: a screenshot
 * without a window, log paths that are blocked, the size dialog with and without diagnostics, and
 * a cancelled first start. Faults are laid out in a temporary data folder before the run, and
 * dialogs are driven by step scripts written there. The outcome is read from the exit code, the
 * two output streams, the files left behind and, for the dialog, one pixel of a screenshot.
 */
using Raylib_cs;

namespace Player.Tests;

public sealed class PlayerEdgeTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_ScreenshotInAHeadlessRun_RefusesOnStandardErrorAndExits3()
    {
        using var root = new TempFolder();
        var shot = root.Combine("shot.png");

        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--screenshot", shot, "--data-dir", root.Combine("data")], Limit);

        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Equal(["Player: --screenshot needs a window; this run is headless."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// A blocked log is not fatal: the player must report it in a single error line, finish its
    /// start-up and exit with 0.
    /// </summary>
    [Theory]
    [InlineData("player.log is a folder")]
    [InlineData("Logs is a file")]
    [InlineData("player.prev.log is a folder")]
    public void Player_LogFileCannotBeUsed_SaysSoOnceAndRunsOn(string fault)
    {
        using var data = new TempFolder();
        var logs = data.Combine("Logs");
        var log = data.Combine("Logs/player.log");
        string expected;
        switch (fault)
        {
            case "player.log is a folder":
                // Creates "Logs" as well, so only the log file's own path is blocked.
                Directory.CreateDirectory(log);
                expected = $"The log file {log} cannot be written (it is a folder); the log goes on without it.";
                break;
            case "Logs is a file":
                File.WriteAllText(logs, "not a folder");
                expected = $"The log file {log} cannot be written (its folder {logs} is a file); the log goes on without it.";
                break;
            default:
                Directory.CreateDirectory(data.Combine("Logs/player.prev.log"));
                // Gives the run an older log that it cannot move aside, so the check below can
                // tell appending from overwriting.
                File.WriteAllText(log, "the last run's line\n");
                expected = $"The previous log cannot be kept as {data.Combine("Logs/player.prev.log")} (it is a folder); this run's log is appended to {log}.";
                break;
        }

        var result = PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal([expected], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Start-up finished", result.Output);
        if (fault == "player.log is a folder")
        {
            // The folder in the log's place must be left as it was, with nothing written into it.
            Assert.Empty(Directory.EnumerateFileSystemEntries(log));
        }
        else if (fault == "player.prev.log is a folder")
        {
            // Nothing of the last run is lost: this run's lines follow it.
            var kept = File.ReadAllText(log);
            Assert.StartsWith("the last run's line\n", kept);
            Assert.Contains("Start-up finished", kept);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Player_SizeDialog_IsCoveredByTheLogLinesOnlyWithDiagnostics(bool diagnostics)
    {
        using var root = new TempFolder("player-shot");
        var script = root.Combine("dialog.steps");
        // The screenshot is taken between the dialog's appearance and the click that closes it; in
        // any other order the pixel would not show the dialog.
        File.WriteAllLines(script,
        [
            "wait-for \"OverlayCanvas/Dialog/Confirm\"",
            "screenshot dialog",
            "click-on \"OverlayCanvas/Dialog/Confirm\"",
            "wait-log \"Start-up finished\"",
            "quit",
        ]);
        string[] arguments = ["--script", script, "--shots", root.Combine("shots"), "--data-dir", root.Combine("data")];

        var result = PlayerProcess.Run(diagnostics ? [.. arguments, "--diagnostics"] : arguments, Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = Raylib.LoadImage(root.Combine("shots/dialog.png"));
        try
        {
            // The dialog's top edge: the panel's own colour, unless the log lines lie over it.
            var edge = Raylib.GetImageColor(image, 900, 240);
            // Each channel may be off by 3, so red passes from 234 to 240, which allows for small
            // differences in rendering.
            var panel = Math.Abs(edge.R - 237) <= 3 && Math.Abs(edge.G - 237) <= 3 && Math.Abs(edge.B - 242) <= 3;
            // The two flags must differ: without diagnostics the pixel has to be the panel's
            // colour, with diagnostics it must not be, because the log lines cover it.
            Assert.True(panel != diagnostics, $"pixel (900, 240) of the size dialog is ({edge.R}, {edge.G}, {edge.B})\n{result}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Player_FirstStartSizeDialogCancelled_QuitsWithExit1()
    {
        using var root = new TempFolder();
        var script = root.Combine("cancel.steps");
        // There is no quit step, so the exit has to come from the click on Cancel; the wait leaves
        // the player time to act on it.
        File.WriteAllLines(script, ["wait-for \"OverlayCanvas/Dialog/Cancel\"", "click-on \"OverlayCanvas/Dialog/Cancel\"", "wait 600"]);

        var result = PlayerProcess.Run(["--headless", "--script", script, "--data-dir", root.Combine("data")], Limit);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Application quit requested", result.Output);
        // Cancelling must stop the start-up before any download begins, not just before it
        // finishes.
        Assert.DoesNotContain("Downloading", result.Output);
        Assert.DoesNotContain("Start-up finished", result.Output);
        Assert.StartsWith("Player: start-up did not finish", result.Error);
    }
}
