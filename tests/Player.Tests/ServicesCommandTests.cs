/*
 * Runs the local services command as a process of its own and judges it by output, error text and
 * exit code. One test starts it, takes the address it prints, runs a player against that address
 * and then stops the command by signal. The other passes bad arguments and expects a refusal. Both
 * launch through PlayerProcess with PlayerDll pointed at CommandDll, so the command has to be
 * built beforehand, in the player's configuration.
 */
using System.Text.RegularExpressions;
using TestSupport;

namespace Player.Tests;

/// <summary>The local services as a command of their own, with a player that uses them through --services.</summary>
public sealed partial class ServicesCommandTests
{
    /// <summary>
    /// Applies to each wait separately, so a test with several waits can last longer than this.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>The command's build output, beside which its build puts the seed and the build step's content.</summary>
    private static string CommandDll =>
        Path.Combine(Repository.Root, "tools", "localservices", "bin", new DirectoryInfo(Path.GetDirectoryName(PlayerProcess.PlayerDll)!).Parent!.Name, "net10.0", "LocalServices.dll");

    [Fact]
    public async Task Command_ServesAPlayerUntilSigterm()
    {
        using var data = new TempFolder();
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // output.
        using var services = PlayerProcess.Start(["--port", "0"], new PlayerRunSettings { PlayerDll = CommandDll });
        await services.WaitForOutputAsync("Local services listening on ", Limit);
        await services.WaitForOutputAsync("Content: ", Limit);
        // Group 1 is the address without the words before it; without a match it would be an empty
        // string.
        var address = ListeningLine().Match(services.Output).Groups[1].Value;

        var player = PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--services", address, "--data-dir", data.Path], Limit);
        // 15 is SIGTERM, sent once the player's run has returned so that the services stay up for
        // all of it.
        services.Signal(15);
        var result = services.WaitForExit(Limit);

        Assert.True(player.ExitCode == 0, player.ToString());
        Assert.Contains("Downloading Assembly-Script", player.Output);
        Assert.Contains("Start-up finished", player.Output);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Local services stopped", result.Output);
        Assert.Equal("", result.Error);
    }

    [Theory]
    [InlineData(new[] { "--port", "http" }, "--port takes a whole number from 0 to 65535.")]
    [InlineData(new[] { "--port", "70000" }, "--port takes a whole number from 0 to 65535.")]
    [InlineData(new[] { "--port" }, "--port needs a value.")]
    [InlineData(new[] { "--content", "/no/such/folder" }, "--content names no folder: /no/such/folder.")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    public void Command_BadArguments_OneLineAndExit2(string[] arguments, string expected)
    {
        var result = PlayerProcess.Run(arguments, Limit, new PlayerRunSettings { PlayerDll = CommandDll });

        Assert.True(result.ExitCode == 2, result.ToString());
        // Dropping empty entries removes the piece after the final newline, so Single proves
        // exactly one line of error text.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected + " usage: LocalServices ", line);
        Assert.Equal("", result.Output);
    }

    [GeneratedRegex(@"Local services listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
