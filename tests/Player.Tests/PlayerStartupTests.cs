using System.Text.RegularExpressions;

namespace Player.Tests;

public sealed class PlayerStartupTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("update check on", "switch m_EnableHotFix off")]
    [InlineData("no framework object", "The launcher's object has no TavikFramework.")]
    public void Player_StartUpStops_ExitsNonZero(string change, string expectedLog)
    {
        using var install = new PlayerInstall();
        using var data = new TempFolder();
        install.EditPackageFile("Scenes/Launch.scene.json", text => change switch
        {
            "update check on" => text.Replace("\"m_EnableHotFix\": false", "\"m_EnableHotFix\": true", StringComparison.Ordinal),
            _ => Regex.Replace(text, @"\{\s*""type"": ""Tavik\.Framework\.Runtime\.TavikFramework, [^{}]*\{[^{}]*\}\s*\},", ""),
        });

        var result = PlayerProcess.Run(["--frames", "60", "--data-dir", data.Path], Limit, new PlayerRunSettings { PlayerDll = install.PlayerDll });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(expectedLog, result.Output);
        Assert.DoesNotContain("Start-up finished", result.Output);
        Assert.Equal([$"Player: start-up did not finish; see {data.Combine("Logs/player.log")}"], result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
