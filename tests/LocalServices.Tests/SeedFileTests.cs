using System.Text.Json.Nodes;

namespace LocalServices.Tests;

// Names follow Subject_Condition_Expected.
public sealed class SeedFileTests
{
    private const string SeedWithFriendsAndScores = """
        {
          "tkau": "t-1",
          "play": { "ranks": { "b": { "names": { "u1": "Ann" }, "scores": { "u1": 30, "u2": 50 } } } },
          "friendServer": {
            "keys": { "register": "k-1" },
            "users": [ { "clientId": "c-a", "name": "Ann", "lv1": "one" }, { "clientId": "c-b", "name": "Bo" } ]
          }
        }
        """;

    [Fact]
    public async Task SeedFile_FriendUsersAndScores_HostStartsWithThem()
    {
        using var folder = new StateFolder(SeedWithFriendsAndScores);
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { StateFolder = folder.Path });
        using var client = new HttpClient();
        using var page = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/service/rank/b/0?__page=0&__pageSize=10&version=1.0.0");
        page.Headers.Add("TKAU", "t-1");

        var friends = JsonNode.Parse(await client.GetStringAsync(host.BaseUrl + "/admin/friend/state"))!;
        var ranks = JsonNode.Parse(await (await client.SendAsync(page)).Content.ReadAsStringAsync())!;

        Assert.Equal(["10001 c-a Ann", "10002 c-b Bo"], friends["users"]!.AsArray().Select(u => $"{u!["serverId"]} {u["clientId"]} {u["name"]}"));
        // A seeded score without a seeded name shows its user id.
        Assert.Equal(["u2 50 1", "Ann 30 2"], ranks["data"]!.AsArray().Select(e => $"{e!["name"]} {e["score"]} {e["rank"]}"));
    }

    [Fact]
    public async Task SeedFile_FriendMemberNotASeed_HostRefusesToStartNamingTheFile()
    {
        using var folder = new StateFolder("""{ "friendServer": { "users": "nobody" } }""");

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions { StateFolder = folder.Path }));

        Assert.Contains(System.IO.Path.Combine(folder.Path, "service-server.json"), error.Message, StringComparison.Ordinal);
    }

    private sealed class StateFolder : IDisposable
    {
        public StateFolder(string seed)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "localservices-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            File.WriteAllText(System.IO.Path.Combine(Path, "service-server.json"), seed);
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
