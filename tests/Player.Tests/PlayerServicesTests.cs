namespace Player.Tests;

/// <summary>The in-process local services start beside the engine: a start that fails still ends the run with one clear line.</summary>
public sealed class PlayerServicesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_LocalServicesCannotStart_RunStopsWithOneErrorLineAndExit1()
    {
        using var root = new TempFolder();
        // The object store keeps its files under the temporary folder: naming a file there keeps the host from starting.
        var notAFolder = root.Combine("not-a-folder");
        File.WriteAllText(notAFolder, "a file");
        var settings = new PlayerRunSettings
        {
            Environment = new Dictionary<string, string?> { ["TMPDIR"] = notAFolder, ["DOTNET_EnableDiagnostics"] = "0" },
        };

        // No frame limit: only the services' failure can end this run.
        var result = PlayerProcess.Run(["--headless", "--yes", "--data-dir", root.Combine("data")], Limit, settings);

        Assert.True(result.ExitCode == 1, result.ToString());
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Player: The local services could not start: ", line);
        Assert.DoesNotContain("Start-up finished", result.Output);
    }
}
