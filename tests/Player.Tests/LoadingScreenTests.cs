using Raylib_cs;

namespace Player.Tests;

public sealed class LoadingScreenTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_VirtualScreen_DrawsTheLoadingBarFillingOverItsTrack()
    {
        using var root = new TempFolder("player-loading");
        var shot = root.Combine("frame.png");

        // A frame early in the start-up: the loading screen goes once the game has taken over, so this run ends
        // before the hand-over and says so.
        var result = PlayerProcess.Run(["--yes", "--frames", "5", "--screenshot", shot, "--data-dir", root.Combine("data")], Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("start-up did not finish", result.Error);
        Assert.DoesNotContain("[Error]", result.Output);
        Assert.Contains("GameLauncher  Start()", result.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The bar's track is 640 wide, centred 68 px above the bottom; the fill starts at its left end.
            var fill = Raylib.GetImageColor(image, 326, 652);
            var track = Raylib.GetImageColor(image, 950, 652);
            Assert.Equal((84, 184, 242), (fill.R, fill.G, fill.B));
            Assert.Equal((51, 59, 76), (track.R, track.G, track.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
