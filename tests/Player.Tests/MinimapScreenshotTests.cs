using Raylib_cs;

namespace Player.Tests;

public sealed class MinimapScreenshotTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_VirtualScreen_ShowsTheLevelMinimapInTheLowerRightCorner()
    {
        using var root = new TempFolder("player-minimap");
        var shot = root.Combine("shots/menu.png");

        var result = PlayerProcess.Run(["--yes", "--script", PlayerProcess.Script("menu-shot.steps"), "--shots", root.Combine("shots"), "--data-dir", root.Combine("data")], Limit, new PlayerRunSettings { VirtualScreen = true });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("相机适配 =========== ispad: False", result.Output);
        Assert.DoesNotContain("[Warning]", result.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The minimap view is 200 px square, 20 px from the right and bottom edges: the level's ground (dark
            // green) fills its middle band, the player's marker (yellow) sits near its centre, and the texture's
            // cleared (transparent) rows above and below show the frame behind it.
            int ground = 0, marker = 0, clear = 0;
            for (var y = 500; y < 700; y++)
            {
                for (var x = 1060; x < 1260; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.G > c.R + 15 && c.G > c.B + 5 && c.G < 80)
                    {
                        ground++;
                    }
                    else if (c.R > 200 && c.G > 160 && c.B < 100)
                    {
                        marker++;
                    }
                    else if (c.R < 20 && c.G < 20 && c.B < 25)
                    {
                        clear++;
                    }
                }
            }
            Assert.True(ground > 15_000, $"the minimap's ground is not drawn ({ground} pixels)");
            Assert.True(marker > 10, $"the player's marker is not drawn ({marker} pixels)");
            Assert.True(clear > 5_000, $"the minimap texture is not cleared to transparent ({clear} pixels)");
            // Outside the corner the window shows what it did before.
            var background = Raylib.GetImageColor(image, 640, 600);
            Assert.Equal((24, 28, 38), (background.R, background.G, background.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
