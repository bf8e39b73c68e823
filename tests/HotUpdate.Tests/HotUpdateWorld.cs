using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json;
using Tavik.Framework.Runtime;
using TestSupport;

namespace HotUpdate.Tests;

/// <summary>
/// A package, a cache and a remote folder on the local services, with assembly files made at test time the way the
/// build step makes them: AES-128-CBC with a test key, named by MD5, signed with an ECDSA key generated here.
/// </summary>
public sealed class HotUpdateWorld : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters become 16 bytes in UTF-8, which selects AES-128. The IV needs the
    /// same length because it must fill one AES block.
    /// </summary>
    public const string AesKey = "test-aes-key-016";
    public const string AesIv = "test-aes-iv-0016";
    public const string Platform = "Android";

    /// <summary>
    /// A new key pair for each world. Its public half goes into the scene below, so signatures made
    /// by another world do not verify here.
    /// </summary>
    private readonly ECDsa _signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HotUpdateWorld(LocalServicesFixture services, string? aesKey = null, bool checkRemote = true, bool enableHotCode = true)
    {
        Services = services;
        Services.Faults.ClearAll();
        Channel = "c" + Guid.NewGuid().ToString("N")[..8];
        Engine = new TestEngine(configure: o => o with { WallClock = Wall });
        Directory.CreateDirectory(Path.Combine(Engine.PackageDataFolder, "Resources"));
        Directory.CreateDirectory(PackageDll);
        Directory.CreateDirectory(RemoteDll);
        File.WriteAllText(Path.Combine(Engine.PackageDataFolder, "Resources", "BuiltInBundle.json"), JsonConvert.SerializeObject(new
        {
            m_BundleNames = Array.Empty<string>(),
            RemoteCatalogUrl = services.Url("/content/{TavikCurrentChannel}/catalog.json"),
            ChannelName = Channel,
            Platform,
        }));
        SetSwitches("{}");
        var publicKey = Convert.ToBase64String(_signer.ExportSubjectPublicKeyInfo());
        SceneManager.LoadSceneFromText("Launch", $$$"""
            {"objects":[
              {"name":"Framework","components":[{"type":"Tavik.Framework.Runtime.TavikFramework, Tavik.Framework.Runtime","fields":{
                "m_DllEncryptKey":"{{{aesKey ?? AesKey}}}","m_DllEncryptIV":"{{{AesIv}}}","m_DllSignaturePublicKey":"{{{publicKey}}}"}}]},
              {"name":"Launcher","active":false,"components":[{"type":"HotUpdate.Tests.TestLauncher, HotUpdate.Tests","fields":{
                "IsCheckRemoteConfig":{{{(checkRemote ? "true" : "false")}}},
                "m_CheckUpdatesConfigUrl":"{{{services.Url("/checkupdate")}}}",
                "m_EnableHotCode":{{{(enableHotCode ? "true" : "false")}}}}}]}]}
            """);
        Launcher = SceneObject.FindFirst<TestLauncher>(includeInactive: true)!;
        Launcher.UpdateServiceTimeout = TimeSpan.FromSeconds(2);
        Launcher.AssemblyDownloadTimeout = TimeSpan.FromSeconds(5);
        Launcher.AssemblyDownloadIdleTimeout = TimeSpan.FromSeconds(1);
        Launcher.Prepare();
    }

    public LocalServicesFixture Services { get; }

    /// <summary>The engine's wall clock, which request time-outs run on.</summary>
    public FakeTimeProvider Wall { get; } = new(new DateTimeOffset(2026, 12, 27, 8, 0, 0, TimeSpan.Zero));

    public TestEngine Engine { get; }

    public TestLauncher Launcher { get; }

    public string Channel { get; }

    public string PackageDll => Path.Combine(Engine.PackageDataFolder, "Dll");

    public string CacheDll => Path.Combine(Engine.DataFolder, "Dll");

    public string RemoteDll => Path.Combine(Services.ContentRoot, Channel, "Dll");

    /// <summary>The hot-update sample's code, as the build puts it in artifacts/hotcode.</summary>
    public static byte[] HotImage => File.ReadAllBytes(Path.Combine(Repository.Root, "artifacts", "hotcode", "Assembly-Script.dll"));

    /// <summary>Any other real assembly image: one for metadata, or a changed hot assembly.</summary>
    public static byte[] OtherImage(Type type) => File.ReadAllBytes(type.Assembly.Location);

    /// <summary>Stores an assembly file as the build step does; answers its entry and the stored bytes.</summary>
    public (DllInfo Info, byte[] Stored) MakeFile(string name, byte[] image, bool isHot)
    {
        // Hot files are always encrypted, others only when the name contains a listed fragment,
        // matched by case. Game.AOTGenerated is thus encrypted, while Plain.Metadata is stored as
        // it is.
        var encrypt = isHot || TavikFramework.EncryptAOTDllNames.Any(f => name.Contains(f, StringComparison.Ordinal));
        byte[] stored;
        if (encrypt)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(AesKey);
            // CBC with the default padding rounds up to the next full 16-byte block: 1,000 bytes
            // are stored as 1,008. Stored size and image size therefore differ for encrypted
            // files.
            stored = aes.EncryptCbc(image, Encoding.UTF8.GetBytes(AesIv));
        }
        else
        {
            stored = image;
        }
        // Size, MD5 and signature all describe the stored bytes, after any encryption, so a
        // download can be checked without decrypting it. The MD5 is lowercased because it also
        // becomes part of the file name.
        var info = new DllInfo
        {
            Name = name,
            Size = stored.Length,
            Md5 = Convert.ToHexString(MD5.HashData(stored)).ToLowerInvariant(),
            IsHot = isHot,
            Signature = Convert.ToBase64String(_signer.SignData(stored, HashAlgorithmName.SHA256)),
        };
        return (info, stored);
    }

    /// <summary>The base64 signature of <paramref name="data"/> with the key whose public half the scene carries, as the build step signs.</summary>
    public string Sign(byte[] data) => Convert.ToBase64String(_signer.SignData(data, HashAlgorithmName.SHA256));

    public static string FileName(DllInfo info) => info.Name + "." + info.Md5 + ".bytes";

    /// <summary>
    /// Entries are copied in, so changing a DllInfo afterwards does not alter a record already
    /// made. A repeated key keeps the last entry.
    /// </summary>
    public static HotFixVersionInfo Record(string version, long sumSize, params (string Key, DllInfo Info)[] entries)
    {
        var record = new HotFixVersionInfo { IsNormalUpdate = true, Version = version, SumSize = sumSize };
        foreach (var (key, info) in entries)
        {
            record.DllHashs[key] = Copy(info);
        }
        return record;
    }

    /// <summary>
    /// A round trip through JSON gives an independent object, carrying only what serialization
    /// writes.
    /// </summary>
    public static DllInfo Copy(DllInfo info) => JsonConvert.DeserializeObject<DllInfo>(JsonConvert.SerializeObject(info))!;

    public void Ship(HotFixVersionInfo record, params (DllInfo Info, byte[] Stored)[] files)
    {
        File.WriteAllText(Path.Combine(PackageDll, "VersionInfo.json"), ToJson(record));
        foreach (var (info, stored) in files)
        {
            File.WriteAllBytes(Path.Combine(PackageDll, FileName(info)), stored);
        }
    }

    /// <summary>
    /// The record and the files go to different folders. A second call replaces the record but
    /// leaves earlier files in place, so a test need pass only what changed. Passing a record
    /// without its file makes that file missing on the remote side.
    /// </summary>
    public void Publish(HotFixVersionInfo record, params (DllInfo Info, byte[] Stored)[] files)
    {
        var folder = Path.Combine(Services.ContentRoot, "records", Platform, Channel, "1.0.0");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "default.json"), ToJson(record));
        foreach (var (info, stored) in files)
        {
            File.WriteAllBytes(Path.Combine(RemoteDll, FileName(info)), stored);
        }
    }

    /// <summary>
    /// Takes the text as it is, so a test can serve entries that a record built from DllInfo
    /// objects would not normally hold.
    /// </summary>
    public void PublishRaw(string json)
    {
        var folder = Path.Combine(Services.ContentRoot, "records", Platform, Channel, "1.0.0");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "default.json"), json);
    }

    /// <summary>
    /// Writing does not create the folder, so CacheDll must exist before this is called.
    /// </summary>
    public void Cache(HotFixVersionInfo record) => File.WriteAllText(Path.Combine(CacheDll, "VersionInfo.json"), ToJson(record));

    public static HotFixVersionInfo? CachedRecord() => Tavik.Framework.Runtime.Launcher.ReadCachedVersionInfo();

    public void SetSwitches(string json)
    {
        using var http = new HttpClient();
        // Engine.Await finishes the post before returning, so the switches are in force when the
        // next check starts. A refused post fails the test here.
        var answer = Engine.Await(http.PostAsync(Services.Url("/admin/checkupdate"), new StringContent(json, Encoding.UTF8, "application/json")));
        Assert.True(answer.IsSuccessStatusCode);
    }

    public bool Check() => Engine.Await(Launcher.CheckRemoteUpdate(), TimeSpan.FromSeconds(20));

    /// <summary>A check with a request that hangs: while <paramref name="hanging"/> holds, each frame steps the wall
    /// clock by <paramref name="timeout"/>, so the request times out without a wait.</summary>
    public bool CheckWhileHanging(Func<bool> hanging, TimeSpan timeout)
    {
        var check = Launcher.CheckRemoteUpdate();
        Engine.StepUntilCrossThread(() =>
        {
            if (hanging())
            {
                Wall.Advance(timeout);
            }
            return check.IsCompleted;
        });
        return Engine.Await(check);
    }

    public static string ToJson(HotFixVersionInfo record) => JsonConvert.SerializeObject(record, TavikFramework.VersionJsonSerializerSettings);

    public void Dispose()
    {
        Engine.Dispose();
        _signer.Dispose();
    }
}

/// <summary>A launcher that records the dialog and progress steps and answers the dialog as told.</summary>
public class TestLauncher : Launcher
{
    /// <summary>
    /// The lists grow over successive checks. A test that checks twice has to clear them in between
    /// to see the second run alone.
    /// </summary>
    public readonly List<float> DialogSizes = [];
    public readonly List<string> Steps = [];
    public readonly List<long> Progress = [];
    public bool AcceptDownload = true;

    /// <summary>Why the last check answered false.</summary>
    public UpdateFailure? Failure => LastUpdateFailure;

    public void Prepare()
    {
        ReadBuiltInBundle();
        // Routes the current catalog's id translation and web requests through this launcher, so
        // content loads use its addresses.
        AssetCatalog.Current.InternalIdTransformFunc = InternalIdTransformFunc;
        AssetCatalog.Current.WebRequestOverride = WebRequestOverride;
    }

    public override Task<bool> DisplayNeedDownloadDialog(float mb)
    {
        // The size is recorded before the answer is given, so a refused dialog counts as shown
        // too. The finished task means the check never waits for a user.
        DialogSizes.Add(mb);
        return Task.FromResult(AcceptDownload);
    }

    public override void OnDownloadStart() => Steps.Add("start");

    public override void OnDownloadEnd() => Steps.Add("end");

    public override void OnDownloadProgressUpdate(DownloadStatus status) => Progress.Add(status.DownloadedBytes);
}
