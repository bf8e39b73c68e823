using System.Text.RegularExpressions;

namespace Player.Tests;

public sealed class PlayerStartupTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("no shipped record", "/Dll/VersionInfo.json cannot be read.")]
    [InlineData("no framework object", "No TavikFramework object is awake")]
    public void Player_StartUpStops_ExitsNonZero(string change, string expectedLog)
    {
        using var install = new PlayerInstall();
        using var data = new TempFolder();
        if (change == "no shipped record")
        {
            File.Delete(Path.Combine(install.PackageData, "Dll", "VersionInfo.json"));
        }
        else
        {
            install.EditPackageFile("Scenes/Launch.scene.json", text => Regex.Replace(text, @"\{\s*""type"": ""Tavik\.Framework\.Runtime\.TavikFramework, [^{}]*\{[^{}]*\}\s*\},", ""));
        }

        // Start-up stops and the player runs on: the run ends once the line is there.
        var script = Path.Combine(install.Root, "stopped.steps");
        File.WriteAllLines(script, [$"wait-log \"{expectedLog}\" 60", "quit"]);

        var result = PlayerProcess.Run(["--yes", "--script", script, "--data-dir", data.Path], Limit, new PlayerRunSettings { PlayerDll = install.PlayerDll });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(expectedLog, result.Output);
        Assert.DoesNotContain("Start-up finished", result.Output);
        // One line: the cause when start-up logged one as it stopped, and where the log is.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Player: start-up did not finish", line);
        Assert.EndsWith($"; see {data.Combine("Logs/player.log")}", line);
    }
}
