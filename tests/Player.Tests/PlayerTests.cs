using System.Text.RegularExpressions;
using Raylib_cs;

namespace Player.Tests;

public sealed partial class PlayerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_Headless_ReachesHandOverAndStopsAfterFrames()
    {
        using var data = new TempFolder("player-e2e");

        // The run ends by its frame count, the subject here: far more frames than start-up takes on a busy machine
        // (about a second there, a few tenths of one on a quiet one).
        var result = PlayerProcess.Run(["--yes", "--frames", "600", "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("headless", result.Output);
        var lines = result.Output.Split('\n');
        int Index(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(Index("Local services listening on http://127.0.0.1:") >= 0 && Index("Player started") > Index("Local services listening"), result.ToString());
        Assert.True(Index("StartGame") > 0 && Index("OnLauncher") > Index("StartGame"), result.ToString());
        Assert.True(Index("Start-up finished") > Index("OnLauncher"), result.ToString());
        Assert.True(Index("Local services stopped") > Index("Player stopped"), result.ToString());
        Assert.DoesNotContain("[Error]", result.Output);
        Assert.DoesNotContain("[Warning]", result.Output);
        Assert.Equal("", result.Error);
        Assert.Contains("Start-up finished", File.ReadAllText(Path.Combine(data.Path, "Logs", "player.log")));
    }

    [Theory]
    [InlineData(new[] { "--frames", "zero" }, "--frames takes a whole number")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--services" }, "--services needs a value")]
    [InlineData(new[] { "--services", "ftp://127.0.0.1/x" }, "absolute http:// or https:// address")]
    [InlineData(new[] { "--services", "services.local/api" }, "absolute http:// or https:// address")]
    [InlineData(new[] { "--services", "http://user:secret@127.0.0.1:1" }, "without user name, password, query or fragment")]
    [InlineData(new[] { "--services", "http://127.0.0.1:1/?a=1" }, "without user name, password, query or fragment")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames N")]
    public void Player_BadOption_ExitsWithUsageAndNamesTheProblem(string[] arguments, string expected)
    {
        var result = PlayerProcess.Run(arguments, Limit);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Error);
        Assert.Contains("usage:", result.Error);
        Assert.DoesNotContain("secret", result.Error);
    }

    [Theory]
    [InlineData("none", "Local services: none (--services none)")]
    [InlineData("http://127.0.0.1:9/base/", "Services at http://127.0.0.1:9/base (--services)")]
    public void Player_ServicesOption_StartsNoLocalServices(string value, string expected)
    {
        using var data = new TempFolder();

        var result = PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--services", value, "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(expected, result.Output);
        Assert.DoesNotContain("Local services listening", result.Output);
        Assert.Contains("Start-up finished", result.Output);
    }

    [Fact]
    public void Player_Yes_IsAcceptedAndSaidInTheLog()
    {
        using var data = new TempFolder();

        var result = PlayerProcess.Run(["--script", PlayerProcess.UntilStarted, "--yes", "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Dialogs are confirmed without a user (--yes)", result.Output);
    }

    [Fact]
    public async Task Player_TwoAtOnce_EachHostsItsServicesOnItsOwnPort()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();

        var runs = await Task.WhenAll(
            Task.Run(() => PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--data-dir", first.Path], Limit)),
            Task.Run(() => PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--data-dir", second.Path], Limit)));

        var ports = runs.Select(r =>
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            var match = ListeningLine().Match(r.Output);
            Assert.True(match.Success, r.ToString());
            return int.Parse(match.Groups[1].Value);
        }).ToArray();
        Assert.NotEqual(ports[0], ports[1]);
    }

    [Fact]
    public void Player_VirtualScreen_DrawsBackgroundAndOverlay()
    {
        using var root = new TempFolder("player-shot");
        var shot = root.Combine("shots/menu.png");

        var result = PlayerProcess.Run(["--yes", "--script", PlayerProcess.Script("menu-shot.steps"), "--shots", root.Combine("shots"), "--data-dir", root.Combine("data")], Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), result.ToString());
        Assert.DoesNotContain("[Warning]", result.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var background = Raylib.GetImageColor(image, 640, 600);
            // Right of the overlay's frame line, the one line it keeps once start-up has finished.
            var panel = Raylib.GetImageColor(image, 330, 30);
            Assert.Equal((24, 28, 38), (background.R, background.G, background.B));
            Assert.True(panel.R + panel.G + panel.B < background.R + background.G + background.B, "the overlay panel is not drawn");
            var bright = 0;
            for (var y = 10; y < 60; y++)
            {
                for (var x = 10; x < 400; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 150 && c.G > 150 && c.B > 150)
                    {
                        bright++;
                    }
                }
            }
            Assert.True(bright > 100, $"no overlay text drawn ({bright} bright pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Player_WindowFontMissing_WarnsNamingTheFile()
    {
        using var install = new PlayerInstall();
        using var data = new TempFolder();
        var font = Path.Combine(install.PackageData, "Fonts", "wqy-microhei.ttf");
        File.Delete(font);

        var result = PlayerProcess.Run(["--yes", "--script", PlayerProcess.UntilStarted, "--data-dir", data.Path], Limit, new PlayerRunSettings { VirtualScreen = true, PlayerDll = install.PlayerDll });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("window", result.Output);
        Assert.Contains($"[Warning] The window font {font} is missing", result.Output);
    }

    [GeneratedRegex(@"Local services listening on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
