using Newtonsoft.Json.Linq;
using Player.Tests;

namespace HotUpdate.Tests;

/// <summary>Fresh player processes against the services serving the build step's version 2.</summary>
public sealed class PlayerScenarioTests(BuildOutputServices services) : IClassFixture<BuildOutputServices>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Player_Version2Offered_DownloadsOnceHandsOverAndNextStartDownloadsNothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "player-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = PlayerProcess.Run(["--frames", "240", "--yes", "--services", services.Host.BaseUrl, "--data-dir", data], Limit);

            Assert.True(first.ExitCode == 0, first.ToString());
            Assert.Contains("Start-up finished", first.Output);
            Assert.Contains("Downloading Assembly-Script.", first.Output);
            var remote = JObject.Parse(File.ReadAllText(Path.Combine(BuildOutputTests.BuildFolder, "services", "official", "Dll", "VersionInfo.json")));
            var md5 = (string)remote["dllHashs"]!["assembly-Script"]!["md5"]!;
            Assert.True(File.Exists(Path.Combine(data, "Dll", "Assembly-Script." + md5 + ".bytes")));
            var cached = JObject.Parse(File.ReadAllText(Path.Combine(data, "Dll", "VersionInfo.json")));
            Assert.Equal(md5, (string)cached["dllHashs"]!["assembly-Script"]!["md5"]!);

            var second = PlayerProcess.Run(["--frames", "120", "--services", services.Host.BaseUrl, "--data-dir", data], Limit);

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Start-up finished", second.Output);
            Assert.DoesNotContain("Downloading ", second.Output);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
