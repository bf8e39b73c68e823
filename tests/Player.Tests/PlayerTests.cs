using Raylib_cs;

namespace Player.Tests;

public sealed class PlayerTests
{
    [Fact]
    public void Player_Headless_ReachesHandOverAndStopsAfterFrames()
    {
        var data = Path.Combine(Path.GetTempPath(), "player-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = PlayerProcess.Run(["--frames", "60", "--data-dir", data], virtualScreen: false, TimeSpan.FromSeconds(60));

            Assert.True(exit == 0, output);
            Assert.Contains("headless", output);
            var lines = output.Split('\n');
            int Index(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(Index("StartGame") > 0 && Index("OnLauncher") > Index("StartGame"), output);
            Assert.True(Index("Start-up finished") > Index("OnLauncher"), output);
            Assert.DoesNotContain("[Error]", output);
            Assert.Contains("Start-up finished", File.ReadAllText(Path.Combine(data, "Logs", "player.log")));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void Player_BadOption_ExitsWithUsage()
    {
        var (exit, output) = PlayerProcess.Run(["--frames", "zero"], virtualScreen: false, TimeSpan.FromSeconds(30));
        Assert.Equal(2, exit);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void Player_VirtualScreen_DrawsBackgroundAndOverlay()
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            Assert.Fail("xvfb-run is missing: install the xvfb package (see README) to run the window test.");
        }
        var root = Path.Combine(Path.GetTempPath(), "player-shot-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(root, "frame.png");
        try
        {
            var (exit, output) = PlayerProcess.Run(["--frames", "45", "--screenshot", shot, "--data-dir", Path.Combine(root, "data")], virtualScreen: true, TimeSpan.FromSeconds(90));
            Assert.True(exit == 0, output);
            Assert.True(File.Exists(shot), output);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                var background = Raylib.GetImageColor(image, 640, 600);
                var panel = Raylib.GetImageColor(image, 1200, 20);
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
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
