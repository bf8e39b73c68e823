using Raylib_cs;

namespace Player.Tests;

/// <summary>The sample's notice board drawn in a real window under a virtual screen.</summary>
public sealed class BoardWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void NoticeBoard_OpenedAtStart_DrawsTabsRedPointsAndThePage()
    {
        using var install = new PlayerInstall();
        using var root = new TempFolder("board-shot");
        install.EditPackageFile("Scenes/Launch.scene.json", text =>
            text.Replace("\"m_HostUrl\": \"{LocalServices}/boardRequest\"", "\"m_HostUrl\": \"{LocalServices}/boardRequest\", \"m_OpenOnStart\": true", StringComparison.Ordinal));
        var script = root.Combine("board.steps");
        // The page is fetched after the dialog opens: the shot waits for the page's panel, then for the dialog's own animation.
        File.WriteAllLines(script,
        [
            "wait-log \"Start-up finished\" 60",
            "wait-for \"WebViewPanel\" 60",
            "wait 30",
            "screenshot board",
            "quit",
        ]);
        var shot = root.Combine("shots/board.png");

        var result = PlayerProcess.Run(["--yes", "--script", script, "--shots", root.Combine("shots"), "--data-dir", root.Combine("data")], Limit,
            new PlayerRunSettings { VirtualScreen = true, PlayerDll = install.PlayerDll });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("显示网页 http://127.0.0.1:", result.Output);
        Assert.True(File.Exists(shot), result.ToString());
        var image = Raylib.LoadImage(shot);
        try
        {
            // Tabs with red points along the dialog's top, the page's first heading at its top right, the page's
            // white panel below the splash card; the diagnostics overlay darkens the top left.
            var red = Count(image, 52, 40, 1228, 260, c => c.R > 60 && c.R > 4 * c.G && c.R > 4 * c.B);
            var page = Count(image, 890, 270, 1210, 690, c => c.R > 245 && c.G > 245 && c.B > 245);
            var pageText = Count(image, 400, 120, 880, 250, c => c.R < 40 && c.G < 40 && c.B < 40);
            Assert.True(red > 150, $"no red point drawn on the tabs ({red} red pixels)");
            Assert.True(page > 50000, $"the page's panel is not drawn ({page} white pixels)");
            Assert.True(pageText > 100, $"no page text drawn ({pageText} dark pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Right and bottom are exclusive, so adjoining regions share no pixel.
    /// </summary>
    private static int Count(Image image, int left, int top, int right, int bottom, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (match(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
