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

    [Fact]
    public void Player_LogFileIsAFolder_SaysSoOnceAndRunsWithoutTheFile()
    {
        using var data = new TempFolder();
        var log = data.Combine("Logs/player.log");
        Directory.CreateDirectory(log);

        var result = PlayerProcess.Run(["--yes", "--frames", "60", "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal([$"The log file {log} cannot be written (it is a folder); the log goes on without it."], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Start-up finished", result.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(log));
    }
}
