/*
 * Runs the save component and a BinaryFormatter counterpart over one shared BenchState and reports
 * time and allocated bytes for each direction. BenchMath.Measure repeats each action, and the
 * loads read back the files that the save rounds left, so the saves have to run first. Check runs
 * inside both load measurements and adds the same small cost to each. AnchorSave and AnchorLoad
 * have to keep to one file layout, or the loads fail.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Engine.Loop;
using Engine.Scene;
using Tavik.Framework.Runtime.Save;
using TavikUtility.Runtime;

// Save and load of 100,000 small records through the save component, against the platform's binary
// serializer with the same gzip and the same file layout. Prints ratios (ours / platform); below 1 is better.
const int Records = 100_000;
const int Rounds = 5;

var folder = Path.Combine(Path.GetTempPath(), "saves-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder });
var save = new SceneObject("save").AddComponent<SaveComponent>();
var state = BenchState.Create(Records);
// Placed in the component's own folder, so both files are written to the same volume.
var anchorPath = Path.Combine(save.DirPath, "anchor");

var ourSave = Measure(() => save.BinarySave("bench", state));
var ourLoad = Measure(() => Check(save.BinaryLoad<BenchState>("bench")));
var anchorSave = Measure(() => AnchorSave(anchorPath, state));
var anchorLoad = Measure(() => Check(AnchorLoad(anchorPath)));

Console.WriteLine($"{Records} records, median of {Rounds} rounds, file {new FileInfo(Path.Combine(save.DirPath, "bench")).Length} bytes (platform {new FileInfo(anchorPath).Length})");
// The cast matters because Bytes is a long: 3 / 4 would print as 0 instead of 0.75.
Console.WriteLine($"save: {ourSave.Ms:F1} ms vs {anchorSave.Ms:F1} ms  time ratio {ourSave.Ms / anchorSave.Ms:F2}  allocated ratio {(double)ourSave.Bytes / anchorSave.Bytes:F2}");
Console.WriteLine($"load: {ourLoad.Ms:F1} ms vs {anchorLoad.Ms:F1} ms  time ratio {ourLoad.Ms / anchorLoad.Ms:F2}  allocated ratio {(double)ourLoad.Bytes / anchorLoad.Bytes:F2}");
// At least as fast in both directions, with fewer bytes allocated.
BenchReport.Ratio($"saves: binary save of {Records:N0} records vs the platform serializer + gzip, time", ourSave.Ms, anchorSave.Ms, "ms", 1);
BenchReport.Ratio($"saves: binary save of {Records:N0} records, bytes allocated", ourSave.Bytes / 1048576.0, anchorSave.Bytes / 1048576.0, "MiB", 1);
BenchReport.Ratio($"saves: binary load of {Records:N0} records vs the platform serializer + gzip, time", ourLoad.Ms, anchorLoad.Ms, "ms", 1);
BenchReport.Ratio($"saves: binary load of {Records:N0} records, bytes allocated", ourLoad.Bytes / 1048576.0, anchorLoad.Bytes / 1048576.0, "MiB", 1);
Directory.Delete(folder, recursive: true);

static (double Ms, long Bytes) Measure(Action action) => BenchMath.Measure(action, Rounds);

static void Check(BenchState? loaded)
{
    // Tests the two record counts. A payload of another type arrives here as null, because
    // AnchorLoad converts with "as".
    if (loaded is null || loaded.Items.Count != Records || loaded.ByName.Count != Records)
    {
        throw new InvalidOperationException("The bench state did not load back whole.");
    }
}

// The same header and the same temporary-file-and-move write as the save component, with the platform serializer.
static void AnchorSave(string path, BenchState state)
{
    var serialized = new MemoryStream();
    new BinaryFormatter().Serialize(serialized, state);
    var compressed = RuntimeUtilities.Zip.Compress(serialized.ToArray());
    // Sixteen header bytes come first: a marker at 0, zeros from 4 to 11 and the payload length at
    // 12. A payload of 1,000 bytes gives a file of 1,016.
    var file = new byte[16 + compressed.Length];
    BinaryPrimitives.WriteInt32LittleEndian(file, 0x2C30560F);
    BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), compressed.Length);
    compressed.CopyTo(file, 16);
    var temp = path + ".tmp";
    // The braces close the stream before the move, since an open file may refuse to be renamed.
    // Flushing to disk first means the final name is given only to a fully written file, and
    // overwriting lets later rounds replace earlier ones.
    using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
    {
        stream.Write(file);
        stream.Flush(flushToDisk: true);
    }
    File.Move(temp, path, overwrite: true);
}

static BenchState? AnchorLoad(string path)
{
    var data = File.ReadAllBytes(path);
    // The range skips the header and copies the rest into a new array, so that copy is part of the
    // measured allocation.
    var payload = RuntimeUtilities.Zip.Decompress(data[16..]);
    return new BinaryFormatter().Deserialize(new MemoryStream(payload)) as BenchState;
}

/// <summary>
/// BinaryFormatter refuses types without this attribute, so BenchRecord carries it too.
/// </summary>
[Serializable]
public sealed class BenchState
{
    public List<BenchRecord> Items = [];
    public Dictionary<string, BenchRecord> ByName = [];
    public Dictionary<int, string> Labels = [];

    public static BenchState Create(int count)
    {
        var state = new BenchState();
        for (var i = 0; i < count; i++)
        {
            // Every value follows from the index, so each run saves the same data: record 7 has
            // Score 217, Ratio 1 and Marks 7, 8, 9.
            var record = new BenchRecord { Id = i, Name = "record-" + i, Score = i * 31L, Ratio = i / 7.0, Marks = [i, i + 1, i + 2] };
            state.Items.Add(record);
            // The same instance is in both collections, so the serializers meet shared references.
            // Names contain the index, so Add meets no duplicate key.
            state.ByName.Add(record.Name, record);
            // Every tenth record gets a label, 10,000 in all, with text outside ASCII.
            if (i % 10 == 0)
            {
                state.Labels.Add(i, "标签" + i);
            }
        }
        return state;
    }
}

[Serializable]
public sealed class BenchRecord
{
    public int Id;
    public string? Name;
    public long Score;
    public double Ratio;
    public List<int> Marks = [];
}
