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

        var result = PlayerProcess.Run(["--yes", "--frames", "60", "--screenshot", shot, "--data-dir", root.Combine("data")], Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 0, result.ToString());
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
