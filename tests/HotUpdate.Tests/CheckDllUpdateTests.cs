using Tavik.Framework.Runtime;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineCollection.Name)]
public sealed class CheckDllUpdateTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    private const string A1 = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa1", A2 = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa2", B1 = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb1", C1 = "ccccccccccccccccccccccccccccccc1";

    public static TheoryData<string, string, string?, string, string, bool> Cases => new()
    {
        // shipped, remote, cached (version|entries), expected list, expected persistent keys, changed
        { "a=" + A1 + ",b=" + B1, "a=" + A1 + ",b=" + B1, null, "", "", false },
        { "a=" + A1 + ",b=" + B1, "a=" + A2 + ",b=" + B1, null, "a", "a", false },
        { "a=" + A1, "a=" + A1.ToUpperInvariant(), null, "", "", false },
        { "a=" + A1, "a=" + A2 + ",c=" + C1, "0.9.0|a=" + A2 + ",c=" + C1, "a,c", "a,c", true },
        { "a=" + A1, "b=" + B1 + ",a=" + A2 + ",c=" + C1, "1.0.0|a=" + A1 + ",b=" + B1, "a,c", "b,a,c", false },
        { "a=" + A1, "a=" + A2, "1.0.0|a=" + A2, "", "a", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckDllUpdate_ShippedCachedRemote_ListsChangedEntriesInOrder(string shipped, string remote, string? cached, string expectedList, string expectedPersistent, bool expectedChanged)
    {
        using var world = new HotUpdateWorld(services);
        world.Ship(Parse("1.0.0", shipped, 0));
        if (cached is not null)
        {
            Directory.CreateDirectory(world.CacheDll);
            var parts = cached.Split('|');
            world.Cache(Parse(parts[0], parts[1], 0));
        }
        world.Launcher.HotFixVersion = Parse("1.0.0", remote, 0);

        var (list, changed) = world.Engine.Await(world.Launcher.CheckDllUpdate());

        Assert.Equal(Keys(expectedList), list.Select(e => e.Name!));
        Assert.Equal(Keys(expectedPersistent), world.Launcher.HotFixVersion.DllHashs.Where(p => p.Value.Persistent).Select(p => p.Key));
        Assert.Equal(expectedChanged, changed);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 7, true)]
    [InlineData(7, 7, false)]
    public void CheckDllUpdate_SumSizeAgainstCachedOrShipped_SetsTheChangeFlag(long shippedSum, long remoteSum, bool expected)
    {
        using var world = new HotUpdateWorld(services);
        world.Ship(Parse("1.0.0", "a=" + A1, shippedSum));
        world.Launcher.HotFixVersion = Parse("1.0.0", "a=" + A1, remoteSum);
        Assert.Equal(expected, world.Engine.Await(world.Launcher.CheckDllUpdate()).Changed);
    }

    private static string[] Keys(string list) => list.Length == 0 ? [] : list.Split(',');

    private static HotFixVersionInfo Parse(string version, string entries, long sumSize)
    {
        var record = new HotFixVersionInfo { Version = version, IsNormalUpdate = true, SumSize = sumSize };
        foreach (var pair in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, md5) = (pair.Split('=')[0], pair.Split('=')[1]);
            record.DllHashs[key] = new DllInfo { Name = key, Md5 = md5, Size = 10, IsHot = true };
        }
        return record;
    }
}
