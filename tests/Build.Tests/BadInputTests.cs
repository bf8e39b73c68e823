using System.Security.Cryptography;
using ContentBuild;
using Newtonsoft.Json.Linq;
using TestSupport;

namespace Build.Tests;

public sealed class BadInputTests(BuildOutput output) : IClassFixture<BuildOutput>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-bad-" + Guid.NewGuid().ToString("N"));

    [Theory]
    // case, a text the message names, a value it must not echo
    [InlineData("key of 15", "assembly encryption key", "dev-aes-key-001")]
    [InlineData("key of 24", "assembly encryption key", "dev-aes-key-0001-2345678")]
    [InlineData("key not ASCII", "assembly encryption key", "dev-aes-key-000é")]
    [InlineData("IV missing", "initialisation vector is not set", null)]
    [InlineData("scene IV of 17", "TavikFramework.m_DllEncryptIV in the first scene", "scene-aes-iv-0001")]
    [InlineData("public key of another pair", "does not belong to the signature public key", null)]
    [InlineData("scene public key of another pair", "TavikFramework.m_DllSignaturePublicKey in the first scene", null)]
    [InlineData("hot code missing", "Cannot read the assembly", null)]
    [InlineData("hot code not an assembly", "is not a .NET assembly", null)]
    [InlineData("channel leaves its folder", "is not a plain folder name", null)]
    [InlineData("platform with a separator", "must be plain names", null)]
    [InlineData("catalog address of another layout", "must end in", null)]
    [InlineData("asset entry missing", "which is not a file of its bundle folder", null)]
    public void Build_BadInput_FailsWithOneClearLineAndKeepsTheEarlierOutput(string scenario, string expected, string? secret)
    {
        output.CopyTo(Path.Combine(_folder, "out"));
        var before = BuildOutput.Snapshot(Path.Combine(_folder, "out"));
        var inputs = Prepare(scenario, secret);

        var exception = Assert.Throws<BuildException>(() => ContentBuilder.Run(inputs, Path.Combine(_folder, "out")));

        Assert.Contains(expected, exception.Message);
        Assert.DoesNotContain('\n', exception.Message);
        if (secret is not null)
        {
            Assert.DoesNotContain(secret, exception.Message);
        }
        Assert.Equal(before, BuildOutput.Snapshot(Path.Combine(_folder, "out")));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Copies of the repository's inputs with one thing broken.</summary>
    private BuildInputs Prepare(string scenario, string? secret)
    {
        var source = Repository.Root;
        var bundles = Path.Combine(_folder, "Bundles");
        Copy(Path.Combine(source, "content", "Bundles"), bundles);
        var settings = JObject.Parse(File.ReadAllText(output.Inputs.SettingsFile));
        settings["signingKeyFile"] = Path.Combine(source, "content", (string)settings["signingKeyFile"]!);
        settings["shippedContent"] = Path.Combine(bundles, "v1.json");
        settings["remoteContent"] = Path.Combine(bundles, "v2.json");
        var scene = JObject.Parse(File.ReadAllText(output.Inputs.FirstScene));
        // The scene's cipher and key take precedence over the settings file; these cases test the file alone.
        if (scenario is "key of 15" or "key of 24" or "key not ASCII" or "IV missing" or "public key of another pair")
        {
            var fields = (JObject)scene.Descendants().OfType<JObject>().First(o => ((string?)o["type"])?.StartsWith("Tavik.Framework.Runtime.TavikFramework,", StringComparison.Ordinal) == true)["fields"]!;
            fields.Remove("m_DllEncryptKey");
            fields.Remove("m_DllEncryptIV");
            fields.Remove("m_DllSignaturePublicKey");
        }
        var builtIn = JObject.Parse(File.ReadAllText(output.Inputs.BuiltInBundleFile));
        var inputs = output.Inputs with
        {
            SettingsFile = Path.Combine(_folder, "build-settings.json"),
            FirstScene = Path.Combine(_folder, "Launch.scene.json"),
            BuiltInBundleFile = Path.Combine(_folder, "BuiltInBundle.json"),
        };
        switch (scenario)
        {
            case "key of 15" or "key of 24" or "key not ASCII":
                settings["dllEncryptKey"] = secret;
                break;
            case "IV missing":
                settings.Remove("dllEncryptIV");
                break;
            case "scene IV of 17":
                var framework = scene.Descendants().OfType<JObject>().First(o => ((string?)o["type"])?.StartsWith("Tavik.Framework.Runtime.TavikFramework,", StringComparison.Ordinal) == true);
                framework["fields"]!["m_DllEncryptIV"] = secret;
                break;
            case "scene public key of another pair":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    var frameworkObject = scene.Descendants().OfType<JObject>().First(o => ((string?)o["type"])?.StartsWith("Tavik.Framework.Runtime.TavikFramework,", StringComparison.Ordinal) == true);
                    frameworkObject["fields"]!["m_DllSignaturePublicKey"] = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
                }
                break;
            case "public key of another pair":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    settings["signaturePublicKey"] = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
                }
                break;
            case "hot code missing":
                inputs = inputs with { ShippedHotCode = Path.Combine(_folder, "missing", "Assembly-Script.dll") };
                break;
            case "hot code not an assembly":
                File.WriteAllText(Path.Combine(_folder, "Assembly-Script.dll"), "not an assembly");
                inputs = inputs with { RemoteHotCode = Path.Combine(_folder, "Assembly-Script.dll") };
                break;
            case "channel leaves its folder":
                builtIn["ChannelName"] = "..";
                break;
            case "platform with a separator":
                builtIn["Platform"] = "Android/../x";
                break;
            case "catalog address of another layout":
                builtIn["RemoteCatalogUrl"] = "http://127.0.0.1/catalog.json";
                break;
            case "asset entry missing":
                var manifest = Path.Combine(bundles, "v2.json");
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"Welcome.txt\"", "\"Missing.txt\"", StringComparison.Ordinal));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario), scenario, null);
        }
        File.WriteAllText(inputs.SettingsFile, settings.ToString());
        File.WriteAllText(inputs.FirstScene, scene.ToString());
        File.WriteAllText(inputs.BuiltInBundleFile, builtIn.ToString());
        return inputs;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
