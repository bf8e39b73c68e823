using Engine.Loop;
using LocalServices;
using Tavik.Framework.Runtime;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineCollection.Name)]
public sealed class AssemblyLoadTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    public enum Damage { None, UpperCaseMd5, OneByteShort, BadSignature, NoSignature, WrongKey, MissingCacheFile, UnreadablePackageFile }

    [Theory]
    [InlineData(Damage.None, true)]
    [InlineData(Damage.UpperCaseMd5, true)]
    [InlineData(Damage.OneByteShort, false)]
    [InlineData(Damage.BadSignature, false)]
    [InlineData(Damage.NoSignature, false)]
    [InlineData(Damage.WrongKey, false)]
    [InlineData(Damage.MissingCacheFile, false)]
    [InlineData(Damage.UnreadablePackageFile, false)]
    public void LoadAotAndHotfixDlls_EachDamage_LoadsAllOrDiscardsTheAttempt(Damage damage, bool loads)
    {
        using var world = new HotUpdateWorld(services, damage == Damage.WrongKey ? "other-aes-key-16" : null);
        var hot = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        var aot = world.MakeFile("Game.AOTGenerated", HotUpdateWorld.OtherImage(typeof(FactAttribute)), isHot: false);
        var plain = world.MakeFile("Plain.Metadata", HotUpdateWorld.OtherImage(typeof(LocalServicesHost)), isHot: false);
        var hotInfo = HotUpdateWorld.Copy(hot.Info);
        var hotStored = hot.Stored;
        switch (damage)
        {
            case Damage.UpperCaseMd5:
                hotInfo.Md5 = hotInfo.Md5!.ToUpperInvariant();
                break;
            case Damage.OneByteShort:
                hotStored = hotStored[..^1];
                break;
            case Damage.BadSignature:
                hotInfo.Signature = aot.Info.Signature;
                break;
            case Damage.NoSignature:
                hotInfo.Signature = null;
                break;
            case Damage.MissingCacheFile:
                hotInfo.Persistent = true;
                break;
        }
        world.Ship(HotUpdateWorld.Record("1.0.0", 0), aot, plain);
        if (damage != Damage.UnreadablePackageFile && damage != Damage.MissingCacheFile)
        {
            File.WriteAllBytes(Path.Combine(world.PackageDll, HotUpdateWorld.FileName(hotInfo)), hotStored);
        }
        world.Launcher.HotFixVersion = HotUpdateWorld.Record("1.0.0", 0, ("aotGenerated", aot.Info), ("assembly-Script", hotInfo), ("plain", plain.Info));

        var task = world.Launcher.LoadAotAndHotfixDlls();
        world.Engine.StepUntilCrossThread(() => task.IsCompleted);

        var hotCode = EngineRuntime.Require().HotCode;
        if (loads)
        {
            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal(["Assembly-Script"], hotCode.LiveAssemblies.Select(a => a.GetName().Name));
            Assert.Equal(["xunit.core", "LocalServices"], hotCode.LiveMetadata.Select(m => m.AssemblyName));
        }
        else
        {
            Assert.True(task.IsFaulted);
            Assert.NotNull(task.Exception);
            Assert.Empty(hotCode.LiveAssemblies);
            Assert.Empty(hotCode.LiveMetadata);
        }
    }

    [Fact]
    public void Check_CachedFileFailsAtLoad_FallsBackToShippedAndNextCheckFetchesAgain()
    {
        using var world = new HotUpdateWorld(services);
        var shipped = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        var changed = world.MakeFile("Assembly-Script", HotUpdateWorld.OtherImage(typeof(HotUpdateWorld)), isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", shipped.Info)), shipped);
        var remote = HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", changed.Info));
        world.Publish(remote, changed);
        Assert.True(world.Check());
        var cacheFile = Path.Combine(world.CacheDll, HotUpdateWorld.FileName(changed.Info));
        File.WriteAllBytes(cacheFile, new byte[changed.Info.Size]);
        world.Engine.Expect("检测更新异常：");
        world.Engine.Expect("数据：");
        world.Engine.Expect("Start-up goes on with the content shipped in the package");

        world.Launcher.DialogSizes.Clear();
        var error = new StringWriter();
        var console = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.True(world.Check());
        }
        finally
        {
            Console.SetError(console);
        }

        Assert.Contains(world.Engine.Logs.AllMessages, m => m.StartsWith("数据：", StringComparison.Ordinal) && m.EndsWith("错误，删除直接用streaming内的", StringComparison.Ordinal));
        // Besides the record's Chinese lines, one plain line in the log and on standard error: what runs, and why.
        var why = $"Start-up goes on with the content shipped in the package (version 1.0.0: {HotUpdateWorld.FileName(shipped.Info)}): "
            + $"The cached assembly file {HotUpdateWorld.FileName(changed.Info)} is damaged (MD5 mismatch)";
        Assert.Single(world.Engine.Logs.AllMessages, m => m == why);
        Assert.Equal(why + Environment.NewLine, error.ToString());
        Assert.Equal(["Assembly-Script"], EngineRuntime.Require().HotCode.LiveAssemblies.Select(a => a.GetName().Name));
        Assert.Equal(shipped.Info.Md5, HotUpdateWorld.CachedRecord()!.DllHashs["assembly-Script"].Md5);

        // The shipped record is the cached one now, so the next check downloads the changed file again.
        Assert.True(world.Check());
        Assert.Single(world.Launcher.DialogSizes);
        Assert.Equal(["HotUpdate.Tests"], EngineRuntime.Require().HotCode.LiveAssemblies.Select(a => a.GetName().Name));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"version":"1.0.0","dllHashs":{"a":{"name":"../a","md5":"0123456789abcdef0123456789abcdef"}}}""")]
    public void Check_CachedRecordUnusable_DeletedAndShippedUsed(string cachedText)
    {
        using var world = new HotUpdateWorld(services, checkRemote: false);
        var shipped = world.MakeFile("Assembly-Script", HotUpdateWorld.HotImage, isHot: true);
        world.Ship(HotUpdateWorld.Record("1.0.0", 0, ("assembly-Script", shipped.Info)), shipped);
        Directory.CreateDirectory(world.CacheDll);
        File.WriteAllText(Path.Combine(world.CacheDll, "VersionInfo.json"), cachedText);
        world.Engine.Expect("检测更新异常：");
        world.Engine.Expect("数据：" + cachedText + "错误，删除直接用streaming内的");
        world.Engine.Expect("Start-up goes on with the content shipped in the package (version 1.0.0: ");

        Assert.True(world.Check());

        Assert.Equal(shipped.Info.Md5, HotUpdateWorld.CachedRecord()!.DllHashs["assembly-Script"].Md5);
        Assert.Equal(["Assembly-Script"], EngineRuntime.Require().HotCode.LiveAssemblies.Select(a => a.GetName().Name));
    }

    [Fact]
    public void RemoteBaseAddress_TestDevice_UsesTheChannelsTestFolder()
    {
        using var world = new HotUpdateWorld(services);
        Assert.Equal(services.Url("/content/" + world.Channel), world.Launcher.RemoteBaseAddress());
        world.Launcher.IsTestDevice = true;
        Assert.Equal(services.Url("/content/" + world.Channel + "-taviktest"), world.Launcher.RemoteBaseAddress());
    }

    [Theory]
    [InlineData("short-key")]
    [InlineData("a-24-character-key-00000")]
    [InlineData("ключ-шестнадцать")]
    public void GetEncryptSetting_KeyNotSixteenAscii_ConfigurationErrorWithoutTheValue(string key)
    {
        using var world = new HotUpdateWorld(services, key);
        var error = Assert.Throws<InvalidOperationException>(() => TavikFramework.GetEncryptSetting());
        Assert.DoesNotContain(key, error.Message, StringComparison.Ordinal);
        Assert.Contains("16 ASCII characters", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetEncryptSetting_EachCallANewAes128Cipher()
    {
        using var world = new HotUpdateWorld(services);
        using var a = TavikFramework.GetEncryptSetting();
        using var b = TavikFramework.GetEncryptSetting();
        Assert.NotSame(a, b);
        Assert.Equal((128, System.Security.Cryptography.CipherMode.CBC), (a.KeySize, a.Mode));
    }
}
