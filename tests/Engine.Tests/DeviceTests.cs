using System.Net.NetworkInformation;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class DeviceTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    private static string IdFile(string folder) => Path.Combine(folder, "device-id.txt");

    [Fact]
    public void UniqueId_NextRunOnTheSameDataFolder_IsTheSame()
    {
        var folder = NewFolder();
        try
        {
            string first;
            using (new TestEngine(configure: o => o with { DataFolder = folder }))
            {
                first = Device.UniqueId;
                Assert.Matches("^[0-9a-f]{32}$", first);
                Assert.Equal(first, Device.UniqueId);
            }
            Assert.Equal(first, File.ReadAllText(IdFile(folder)));
            using (new TestEngine(configure: o => o with { DataFolder = folder }))
            {
                Assert.Equal(first, Device.UniqueId);
            }
            Assert.Single(Directory.GetFiles(folder, "device-id*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("not an id")]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void UniqueId_DamagedFile_IsReplacedWithAWarning(string damaged)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(IdFile(folder), damaged);
        try
        {
            using var engine = new TestEngine(configure: o => o with { DataFolder = folder });
            engine.Expect("is damaged; a new device id replaces it");
            var id = Device.UniqueId;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, File.ReadAllText(IdFile(folder)));
            Assert.Contains(engine.Logs.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains(IdFile(folder), StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void UniqueId_TwoDevices_Differ()
    {
        string first;
        using (new TestEngine())
        {
            first = Device.UniqueId;
        }
        using (new TestEngine())
        {
            Assert.NotEqual(first, Device.UniqueId);
        }
    }

    [Fact]
    public void Reachability_Override_ReplacesTheMachinesUntilCleared()
    {
        using var engine = new TestEngine(configure: o => o with { NetworkReachability = NetworkReachability.NotReachable });
        Assert.Equal(NetworkReachability.NotReachable, Device.Reachability);

        Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.Reachability);

        Device.ReachabilityOverride = null;
        Assert.Equal(NetworkProbe.FromMachine(), Device.Reachability);

        Assert.Throws<ArgumentOutOfRangeException>(() => Device.ReachabilityOverride = (NetworkReachability)7);
        Assert.Null(Device.ReachabilityOverride);
    }

    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Dormant)], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void FromInterfaces_UpNonLoopbackInterface_MeansLocalNetwork((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, NetworkProbe.FromInterfaces(interfaces));
}
