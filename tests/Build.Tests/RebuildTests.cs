/*
 * Checks what a further content build does to its output: nothing when the inputs are the same,
 * other signatures when it starts from an empty folder, and kept signatures for files whose bytes
 * did not change. The finished build in the BuildOutput fixture is the reference, and each test
 * builds into its own _folder, either still missing or filled by CopyTo. xUnit creates a new
 * instance per test, so the folder name is never shared, and Dispose removes the folder
 * afterwards.
 */
using System.Text;
using ContentBuild;
using Newtonsoft.Json.Linq;

namespace Build.Tests;

public sealed class RebuildTests(BuildOutput output) : IClassFixture<BuildOutput>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-rebuild-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Rebuild_SameInputs_WritesNothingAndKeepsEveryByte()
    {
        output.CopyTo(_folder);
        var before = BuildOutput.Snapshot(_folder);
        // Taken after the copy, so that a file rewritten with identical bytes is still noticed by
        // its time.
        var times = Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var result = ContentBuilder.Run(output.Inputs, _folder);

        Assert.Equal(0, result.ChangedFiles);
        Assert.Equal(output.Result.TotalFiles, result.TotalFiles);
        Assert.Equal(before, BuildOutput.Snapshot(_folder));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void Build_FreshFolder_DiffersOnlyInSignatures()
    {
        // ECDSA signing uses a fresh random value, so two separate builds sign the same bytes
        // differently and signed files cannot be compared byte for byte.
        ContentBuilder.Run(output.Inputs, _folder);

        var earlier = BuildOutput.Snapshot(output.Root);
        var fresh = BuildOutput.Snapshot(_folder);
        Assert.Equal(earlier.Keys, fresh.Keys);
        foreach (var (path, bytes) in fresh)
        {
            // The && binds tighter than the ||: this takes a .json file below a records/ folder,
            // or a VersionInfo.json anywhere.
            if (path.EndsWith(".json", StringComparison.Ordinal) && path.Contains("records/", StringComparison.Ordinal) || path.EndsWith("VersionInfo.json", StringComparison.Ordinal))
            {
                Assert.Equal(WithoutSignatures(earlier[path]), WithoutSignatures(bytes));
            }
            else if (path.EndsWith("/" + ContentBuilder.CatalogSignatureFileName, StringComparison.Ordinal))
            {
                // Cutting the signature file's name off the path leaves the folder with its slash,
                // such as "services/official/", to which the catalog's name is added. The new
                // signature is verified against the new catalog.
                Assert.True(output.Verifies(fresh[path[..^ContentBuilder.CatalogSignatureFileName.Length] + ContentBuilder.AssetCatalogFileName], Encoding.ASCII.GetString(bytes)), path);
            }
            else if (path != ContentBuilder.SignatureCacheFile)
            {
                Assert.True(earlier[path].AsSpan().SequenceEqual(bytes), path + " differs between two builds of the same input");
            }
        }
    }

    [Fact]
    public void Rebuild_RemoteCodeChanged_UnchangedFilesKeepTheirSignatures()
    {
        output.CopyTo(_folder);
        // Version 1 offered as the update: its stored bytes are the package's, so its signature is the package's.
        ContentBuilder.Run(output.Inputs with { RemoteHotCode = output.Inputs.ShippedHotCode }, _folder);

        var shipped = Signatures(Path.Combine(output.Root, "package/Dll/VersionInfo.json"));
        var remote = Signatures(Path.Combine(_folder, RecordTests.Offers + "default.json"));
        Assert.Equal(shipped, remote);
        Assert.Equal(Signatures(Path.Combine(output.Root, "package/Dll/VersionInfo.json")), Signatures(Path.Combine(_folder, "package/Dll/VersionInfo.json")));
        // The version 2 file is gone from the remote folder; only what the record names is left.
        Assert.Equal(
            Directory.GetFiles(Path.Combine(output.Root, "package/Dll"), "*.bytes").Select(Path.GetFileName).Order(),
            Directory.GetFiles(Path.Combine(_folder, "services/official/Dll"), "*.bytes").Select(Path.GetFileName).Order());
    }

    public void Dispose()
    {
        // A test that fails before it copies or builds leaves no folder, and Directory.Delete
        // would then throw and add a second error.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static Dictionary<string, string> Signatures(string record) =>
        ((JObject)JObject.Parse(File.ReadAllText(record))["dllHashs"]!).Properties().ToDictionary(p => p.Name, p => (string)p.Value["signature"]!);

    /// <summary>
    /// Asserts that a signature is present before removing it, so a record that lacks one fails
    /// instead of comparing equal. The removal changes the entry's value, not the property list
    /// being enumerated.
    /// </summary>
    private static string WithoutSignatures(byte[] record)
    {
        var json = JObject.Parse(System.Text.Encoding.UTF8.GetString(record));
        foreach (var entry in ((JObject)json["dllHashs"]!).Properties())
        {
            Assert.NotNull(((JObject)entry.Value)["signature"]);
            ((JObject)entry.Value).Remove("signature");
        }
        return json.ToString();
    }
}
