namespace Player.Tests;

public sealed class ScriptOptionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Line numbers start at 1 and count comments and blank lines, so in "# a comment\n\nwait
    /// three" the bad line is 3. The screen is 1280 wide, so x runs from 0 to 1279 and 1280 is
    /// already refused. Expected texts are matched as substrings, which is why the screenshot
    /// messages may stop partway.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 1: unknown step 'jump'")]
    [InlineData("# a comment\n\nwait three", "line 3: wait takes a whole number of frames, not 'three'")]
    [InlineData("wait-log \"not closed", "line 1: a quote is not closed")]
    [InlineData("wait-log \"a\"b", "line 1: a closing quote must end its argument")]
    [InlineData("wait-log \"\"", "line 1: the text to look for is empty")]
    [InlineData("wait-log \"x\" -1", "line 1: the time-out is seconds above 0")]
    [InlineData("click-on", "line 1: click-on does not take 0 arguments")]
    [InlineData("wait-for \"a\" 1 2", "line 1: wait-for does not take 3 arguments")]
    [InlineData("click 1280 10", "line 1: click takes a point of the 1280x720 screen, not '1280'")]
    [InlineData("click 10 -5", "line 1: click takes a point of the 1280x720 screen, not '-5'")]
    [InlineData("key enter", "line 1: key takes 'submit' or 'cancel'")]
    [InlineData("screenshot ../outside", "line 1: a screenshot name is letters, digits")]
    [InlineData("screenshot \"two words\"", "line 1: a screenshot name is letters, digits")]
    [InlineData("quit now", "line 1: quit does not take 1 argument")]
    public void Script_BadLine_ExitsAsBadCommandLineNamingTheLine(string script, string expected)
    {
        using var root = new TempFolder("player-script");
        var file = root.Combine("bad.steps");
        File.WriteAllText(file, script);

        var result = PlayerProcess.Run(["--script", file, "--data-dir", root.Combine("data")], Limit);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"--script {file}: {expected}", result.Error);
        // Combine only builds a path, so this folder can exist only if the player created it.
        Assert.False(Directory.Exists(root.Combine("data")), "nothing starts for a script that cannot be read");
    }

    /// <summary>
    /// Each array is a whole command line. Unlike the script errors above, these must also print
    /// the usage text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--shots", "dir" }, "--shots needs --script FILE")]
    [InlineData(new[] { "--script", "/nonexistent/run.steps" }, "--script: the file /nonexistent/run.steps cannot be read")]
    public void Script_BadOption_ExitsWithUsage(string[] arguments, string expected)
    {
        var result = PlayerProcess.Run(arguments, Limit);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Error);
        Assert.Contains("usage:", result.Error);
    }

    [Theory]
    [InlineData("wait 2\nwait-log \"no such line\" 0.5\nquit", "Script: step 2 failed: wait-log \"no such line\" 0.5: no log line containing \"no such line\" after 0.5 s")]
    // A wait-log looks back only to the start of the step before it: this line came before step 1 began.
    [InlineData("wait 1\nwait-log \"Player started\" 0.5", "Script: step 2 failed: wait-log \"Player started\" 0.5: no log line containing \"Player started\" after 0.5 s")]
    // After a wait-log, the next one looks on from the line it found: this line came before that one.
    [InlineData("wait-log \"当前设备ID\"\nwait-log \"GameLauncher  Start()\" 0.5", "Script: step 2 failed: wait-log \"GameLauncher  Start()\" 0.5: no log line containing \"GameLauncher  Start()\" after 0.5 s")]
    [InlineData("screenshot first", "Script: step 1 failed: screenshot first: a screenshot needs a window; this run is headless")]
    [InlineData("click-on \"Nowhere/Button\" 0.5", "Script: step 1 failed: click-on \"Nowhere/Button\" 0.5: no active object whose path ends with \"Nowhere/Button\" after 0.5 s")]
    public void Script_FailingStep_LogsItOnceAndExitsWithFourAfterTheNormalShutdown(string script, string failure)
    {
        using var root = new TempFolder("player-script");
        var file = root.Combine("run.steps");
        File.WriteAllText(file, script);

        var result = PlayerProcess.Run(["--headless", "--script", file, "--frames", "3000", "--data-dir", root.Combine("data")], Limit);

        // The run's text is passed as the assertion message, so a wrong exit code shows what the
        // player printed.
        Assert.True(result.ExitCode == 4, result.ToString());
        var lines = result.Output.Split('\n');
        var failed = Array.FindIndex(lines, l => l.Contains("[Error] " + failure, StringComparison.Ordinal));
        Assert.True(failed >= 0, result.ToString());
        // Matches a failure report of any step, so a repeated report, or a later step that still
        // ran and failed, breaks the test.
        Assert.Single(lines, l => l.Contains("failed:", StringComparison.Ordinal) && l.Contains("Script: step", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches. As failed is at least 0 here, a missing "Player
        // stopped" fails just like one that comes too early.
        Assert.True(Array.FindIndex(lines, l => l.Contains("Player stopped", StringComparison.Ordinal)) > failed, result.ToString());
        Assert.Contains("a script step failed", result.Error);
    }

    [Fact]
    public void Script_HeadlessRun_FirstStepSeesTheRunsEarlierLinesAndClicksGoThroughTheInputStage()
    {
        using var root = new TempFolder("player-script");
        var file = root.Combine("run.steps");
        // The first wait looks for a line logged before the script began, which works only for
        // step 1: a later wait-log reaches back no further than the step before it. The closing
        // quotes set the indentation that is stripped, so each step starts at column 0.
        File.WriteAllText(file, """
            wait-log "Local services listening on"
            click-on "OverlayCanvas/Dialog/Confirm"
            wait-log "Start-up finished"
            key cancel
            quit
            """);

        var result = PlayerProcess.Run(["--headless", "--script", file, "--data-dir", root.Combine("data")], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Script: 5 steps from " + file, result.Output);
        Assert.Contains("Script: step 5: quit", result.Output);
        Assert.Contains("Downloading Assembly-Script", result.Output);
        Assert.DoesNotContain("[Error]", result.Output);
    }

    [Fact]
    public void Script_WindowRun_ClicksThroughTheSizeDialogAndTheMenuAndWritesItsScreenshots()
    {
        using var root = new TempFolder("player-script");
        var file = root.Combine("run.steps");
        // Neither the full-line comment nor the trailing one counts as a step, so the last
        // click-on is step 8. There is no quit step: the run has to end through the menu's Quit
        // button and its confirmation.
        File.WriteAllText(file, """
            wait-log "GameLauncher  Start()"
            click-on "OverlayCanvas/Dialog/Confirm"  # the size dialog
            wait-log "Start-up finished"
            wait-log "Main menu opened"
            wait 2
            screenshot menu
            # The Quit button's centre on the 1280x720 screen.
            click 640 528
            click-on "ConfirmDialog/Panel/Yes"
            """);
        var shots = root.Combine("shots");

        // Runs without --headless because a screenshot step fails when there is no window. The
        // shots folder is not created here, so the player has to make it.
        var result = PlayerProcess.Run(["--script", file, "--shots", shots, "--frames", "3000", "--data-dir", root.Combine("data")], Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("window", result.Output);
        Assert.Contains("Script: step 8: click-on \"ConfirmDialog/Panel/Yes\"", result.Output);
        Assert.Contains("Application quit requested", result.Output);
        Assert.DoesNotContain("--yes", result.Output);
        Assert.True(File.Exists(Path.Combine(shots, "menu.png")), result.ToString());
    }
}
