using Engine.HotCode;
using Engine.Loop;
using LocalServices;
using Tavik.Framework.Runtime;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineCollection.Name)]
public sealed class UpdateCheckTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    private static HotCodeRuntime HotCode => EngineRuntime.Require().HotCode;

    /// <summary>A world shipping one hot assembly, one encrypted and one plain metadata image, the remote side in step with it.</summary>
    private static (HotUpdateWorld World, (DllInfo Info, byte[] Stored)[] Files) InStep(LocalServicesFixture services, string? aesKey = null)
    {
        var world = new HotUpdateWorld(services, aesKey);
        var files = new[]
        {
            world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true),
            world.MakeFile("Game.AOTGenerated", HotUpdateWorld.OtherImage(typeof(FactAttribute)), isHot: false),
            world.MakeFile("Plain.Metadata", HotUpdateWorld.OtherImage(typeof(LocalServicesHost)), isHot: false),
        };
        var record = HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", files[0].Info), ("aotGenerated", files[1].Info), ("plain", files[2].Info));
        world.Ship(record, files);
        world.Publish(record, files);
        return (world, files);
    }

    [Fact]
    public void Check_InStepWithTheService_LoadsShippedAssembliesWithoutDialog()
    {
        var (world, _) = InStep(services);
        using (world)
        {
            Assert.True(world.Check());

            Assert.Empty(world.Launcher.DialogSizes);
            Assert.Equal(["Assembly-Script"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
            // The encrypted image was decrypted to the assembly it is; the plain one was read as stored.
            Assert.Equal(["xunit.core", "LocalServices"], HotCode.LiveMetadata.Select(m => m.AssemblyName));
            Assert.All(HotFixVersionInfoOf(world).DllHashs.Values, e => Assert.False(e.Persistent));
            Assert.NotNull(HotUpdateWorld.CachedRecord());
        }
    }

    [Fact]
    public void Check_ServiceOffersChangedAssembly_DownloadsVerifiesLoadsAndNextCheckFetchesNothing()
    {
        var (world, files) = InStep(services);
        using (world)
        {
            var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
            var remote = HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", changed.Info), ("aotGenerated", files[1].Info), ("plain", files[2].Info));
            world.Publish(remote, changed);

            Assert.True(world.Check());

            Assert.Equal([changed.Info.Size / 1000f / 1000f], world.Launcher.DialogSizes);
            Assert.Equal(["start", "end"], world.Launcher.Steps);
            Assert.Equal(changed.Info.Size, world.Launcher.Progress[^1]);
            Assert.True(File.Exists(Path.Combine(world.CacheDll, HotUpdateWorld.FileName(changed.Info))));
            Assert.Equal(["HotUpdate.Tests"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
            var cached = HotUpdateWorld.CachedRecord()!;
            Assert.True(cached.DllHashs["assembly-Script"].Persistent);
            Assert.Equal(changed.Info.Md5, cached.DllHashs["assembly-Script"].Md5);

            world.Launcher.DialogSizes.Clear();
            Assert.True(world.Check());
            Assert.Empty(world.Launcher.DialogSizes);
            Assert.Equal(["HotUpdate.Tests"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
        }
    }

    [Fact]
    public void CollectHotAssemblies_AfterTheCheck_MakersDefaultAssembliesThenTheLiveSetOnly()
    {
        var (world, _) = InStep(services);
        using (world)
        {
            var stray = HotCode.BeginAttempt();
            var strayAssembly = stray.LoadAssembly(HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), 0);
            Assert.True(world.Check());

            world.Launcher.CollectHotAssemblies();

            var names = world.Launcher.HotAssemblies.Select(a => a.GetName().Name).ToList();
            Assert.Equal("Assembly-Script", names[^1]);
            Assert.Contains("Tavik.Framework.Runtime", names);
            Assert.DoesNotContain(strayAssembly, world.Launcher.HotAssemblies);
            Assert.DoesNotContain(typeof(UpdateCheckTests).Assembly, world.Launcher.HotAssemblies);
            stray.Discard();
        }
    }

    [Fact]
    public void Check_DownloadDialogRefused_LoadsShippedAndGoesOnWithoutDownloading()
    {
        var (world, files) = InStep(services);
        using (world)
        {
            var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
            world.Publish(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", changed.Info), ("aotGenerated", files[1].Info), ("plain", files[2].Info)), changed);
            world.Launcher.AcceptDownload = false;

            Assert.True(world.Check());

            Assert.Single(world.Launcher.DialogSizes);
            Assert.Empty(world.Launcher.Steps);
            Assert.Equal(["Assembly-Script"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
            Assert.False(File.Exists(Path.Combine(world.CacheDll, HotUpdateWorld.FileName(changed.Info))));
            Assert.Equal(files[0].Info.Md5, HotUpdateWorld.CachedRecord()!.DllHashs["assembly-Script"].Md5);
        }
    }

    public enum RemoteFault { Missing, OneByteShort, WrongBytes, BadSignature, Stalled }

    /// <remarks>The cause: the file and the transport error, or that what arrived is damaged and by which check; said once, in the log only.</remarks>
    [Theory]
    [InlineData(RemoteFault.Missing, ": HTTP/1.1 404", false)]
    [InlineData(RemoteFault.OneByteShort, ": the downloaded content is damaged (size mismatch: ", true)]
    [InlineData(RemoteFault.WrongBytes, ": the downloaded content is damaged (MD5 mismatch)", true)]
    [InlineData(RemoteFault.BadSignature, ": the downloaded content is damaged (signature mismatch (the signature does not verify))", true)]
    [InlineData(RemoteFault.Stalled, ": Request timeout", false)]
    public void Check_ChangedAssemblyFailsToArriveSound_AnswersFalseWritesNothingKeepsRecord(RemoteFault fault, string cause, bool damaged)
    {
        var (world, files) = InStep(services);
        using (world)
        {
            world.Engine.Expect("Download failed: ");
            var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
            var info = HotUpdateWorld.Copy(changed.Info);
            var stored = changed.Stored;
            switch (fault)
            {
                case RemoteFault.OneByteShort:
                    stored = stored[..^1];
                    break;
                case RemoteFault.WrongBytes:
                    stored = (byte[])stored.Clone();
                    stored[10] ^= 0xFF;
                    break;
                case RemoteFault.BadSignature:
                    info.Signature = files[0].Info.Signature;
                    break;
            }
            var remote = HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", info), ("aotGenerated", files[1].Info), ("plain", files[2].Info));
            if (fault == RemoteFault.Missing)
            {
                world.Publish(remote);
            }
            else
            {
                world.Publish(remote, (info, stored));
            }
            if (fault == RemoteFault.Stalled)
            {
                services.Faults.Set("/content/" + world.Channel + "/Dll/" + HotUpdateWorld.FileName(info), Fault.Delayed(TimeSpan.FromSeconds(20)));
            }

            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            try
            {
                // The download is the only request once it starts; it hangs until its time-out.
                bool Hanging() => world.Launcher.Steps.Contains("start") && !world.Engine.Logs.AllMessages.Any(m => m.StartsWith("Download failed: ", StringComparison.Ordinal));
                Assert.False(fault == RemoteFault.Stalled ? world.CheckWhileHanging(Hanging, world.Launcher.AssemblyDownloadTimeout) : world.Check());
            }
            finally
            {
                Console.SetOut(console);
            }

            Assert.False(File.Exists(Path.Combine(world.CacheDll, HotUpdateWorld.FileName(info))));
            Assert.Null(HotUpdateWorld.CachedRecord());
            Assert.Empty(HotCode.LiveAssemblies);
            var line = Assert.Single(world.Engine.Logs.AllMessages, m => m.StartsWith("Download failed: ", StringComparison.Ordinal));
            Assert.StartsWith("Download failed: " + HotUpdateWorld.FileName(info) + cause, line);
            Assert.Equal(new UpdateFailure(line, damaged), world.Launcher.Failure);
            Assert.DoesNotContain("Download failed", output.ToString());
        }
    }

    public enum ServiceFault { Unreachable, ErrorStatus, Empty, NonJson, Truncated, Stalled, NotNormal, NoRecord }

    [Theory]
    [InlineData(ServiceFault.Unreachable)]
    [InlineData(ServiceFault.ErrorStatus)]
    [InlineData(ServiceFault.Empty)]
    [InlineData(ServiceFault.NonJson)]
    [InlineData(ServiceFault.Truncated)]
    [InlineData(ServiceFault.Stalled)]
    [InlineData(ServiceFault.NotNormal)]
    [InlineData(ServiceFault.NoRecord)]
    public void Check_NoUsableServiceAnswer_LoadsLocalAssembliesAndGoesOn(ServiceFault fault)
    {
        var (world, files) = InStep(services);
        using (world)
        {
            var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
            world.Publish(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", changed.Info)), changed);
            switch (fault)
            {
                case ServiceFault.Unreachable:
                    services.Faults.Set("/checkupdate", Fault.Of(FaultKind.DropConnection));
                    break;
                case ServiceFault.ErrorStatus:
                    services.Faults.Set("/checkupdate", Fault.Status(503));
                    break;
                case ServiceFault.Empty:
                    services.Faults.Set("/checkupdate", Fault.Of(FaultKind.EmptyBody));
                    break;
                case ServiceFault.NonJson:
                    world.Engine.Expect("CheckServerInfo Post error: ");
                    services.Faults.Set("/checkupdate", Fault.Of(FaultKind.NonJson));
                    break;
                case ServiceFault.Truncated:
                    world.Engine.Expect("CheckServerInfo Post error: ");
                    services.Faults.Set("/checkupdate", Fault.Of(FaultKind.TruncatedBody));
                    break;
                case ServiceFault.Stalled:
                    services.Faults.Set("/checkupdate", Fault.Delayed(TimeSpan.FromSeconds(20)));
                    break;
                case ServiceFault.NotNormal:
                    world.SetSwitches("""{"notNormal":true}""");
                    break;
                case ServiceFault.NoRecord:
                    File.Delete(Path.Combine(services.ContentRoot, "records", HotUpdateWorld.Platform, world.Channel, "1.0.0", "default.json"));
                    break;
            }

            // The service request comes first and, stalled, hangs until its time-out.
            bool Hanging() => !world.Engine.Logs.AllMessages.Any(m => m.StartsWith("CheckServerInfo: ", StringComparison.Ordinal));
            Assert.True(fault == ServiceFault.Stalled ? world.CheckWhileHanging(Hanging, world.Launcher.UpdateServiceTimeout) : world.Check());

            // A cut-off reply may reset the connection before its head is read (then it is a plain connection error).
            if (fault != ServiceFault.Truncated)
            {
                var reported = world.Engine.Logs.AllMessages.Any(m => m.StartsWith("CheckServerInfo Post error: ", StringComparison.Ordinal));
                Assert.Equal(fault == ServiceFault.NonJson, reported);
            }
            // No answer at all is said too, naming where the check went.
            var silent = world.Engine.Logs.AllMessages.Count(m => m.StartsWith($"CheckServerInfo: the update service at POST {services.Url("/checkupdate")} did not answer (", StringComparison.Ordinal));
            Assert.Equal(fault is ServiceFault.Unreachable or ServiceFault.Stalled ? 1 : 0, silent);
            Assert.Empty(world.Launcher.DialogSizes);
            Assert.Equal(["Assembly-Script"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
            Assert.False(File.Exists(Path.Combine(world.CacheDll, HotUpdateWorld.FileName(changed.Info))));
            Assert.Equal(files[0].Info.Md5, HotUpdateWorld.CachedRecord()!.DllHashs["assembly-Script"].Md5);
        }
    }

    [Theory]
    [InlineData("""{"name":"../x","size":3,"md5":"0123456789abcdef0123456789abcdef","isHot":true}""")]
    [InlineData("""{"name":"x","size":3,"md5":"../../../../etc/passwd/0123456789","isHot":true}""")]
    [InlineData("""{"name":"x","size":3,"md5":"zz23456789abcdef0123456789abcdef","isHot":true}""")]
    [InlineData("null")]
    public void Check_RemoteRecordWithUnsafeEntry_IsRefusedBeforeAnyPathOrRequest(string entry)
    {
        var (world, _) = InStep(services);
        using (world)
        {
            world.Engine.Expect("CheckServerInfo Post error: ");
            world.PublishRaw("""{"isNormalUpdate":true,"version":"1.0.0","dllHashs":{"bad":""" + entry + "}}");

            Assert.True(world.Check());

            Assert.Equal(["VersionInfo.json"], Directory.GetFiles(world.CacheDll).Select(Path.GetFileName));
            Assert.Equal(["Assembly-Script"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
            Assert.Empty(world.Launcher.DialogSizes);
        }
    }

    [Fact]
    public void Check_ServiceNotAsked_LoadsShippedWithoutContactingIt()
    {
        using var world = new HotUpdateWorld(services, checkRemote: false);
        var file = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", file.Info)), file);
        // Were the service asked, its failure would be a logged warning, which fails the test.
        services.Faults.Set("/checkupdate", Fault.Of(FaultKind.NonJson));

        Assert.True(world.Check());

        Assert.DoesNotContain("当前设备ID: FakeUniqueId", world.Engine.Logs.AllMessages);
        Assert.Equal(["Assembly-Script"], HotCode.LiveAssemblies.Select(a => a.GetName().Name));
    }

    [Fact]
    public void Check_HotCodeOff_UpdatesContentOnlyAndLoadsNothing()
    {
        using var world = new HotUpdateWorld(services, enableHotCode: false);
        var file = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", file.Info)), file);
        world.Publish(HotUpdateWorld.Record("1.0.0", 5, ("assembly-Script", file.Info)));

        Assert.True(world.Check());

        Assert.Empty(HotCode.LiveAssemblies);
        Assert.Empty(world.Launcher.DialogSizes);
        Assert.False(Directory.Exists(world.CacheDll) && File.Exists(Path.Combine(world.CacheDll, "VersionInfo.json")));
    }

    private static HotFixVersionInfo HotFixVersionInfoOf(HotUpdateWorld world) => world.Launcher.HotFixVersion!;
}
