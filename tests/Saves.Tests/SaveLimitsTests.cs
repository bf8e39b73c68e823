/*
 * Tests SaveComponent where it must refuse or clean up, with the same engine and component set-up
 * for each case. Its ReadOptions bind saving as well as loading: BinarySave must refuse a graph
 * that the reader would not accept back, and leave the old slot as it was. The limit tests
 * therefore ask NrbfSerializer for the reader's verdict first, then set the same options on the
 * component and compare. The others cover inflating an oversized payload, removing leftover
 * temporary files, and names that pass through symbolic links.
 */
using System.Buffers.Binary;
using Engine.Scene;
using Nrbf;
using Tavik.Framework.Runtime.Save;
using TavikUtility.Runtime;
using TestSupport;

namespace Saves.Tests;

// Names follow Subject_Condition_Expected.
public sealed class SaveLimitsTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SaveComponent _save;

    public SaveLimitsTests()
    {
        _engine.Expect("is already exist");
        _save = new SceneObject("save").AddComponent<SaveComponent>();
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private string PathOf(string name) => Path.Combine(_save.DirPath, name);

    /// <summary>
    /// Each case breaks one limit: an array of 5000 against 4096 elements, a chain of 20 against a
    /// depth of 8, and the same 5000-byte blob against a payload of 4096 bytes.
    /// </summary>
    [Theory]
    [InlineData("array")]
    [InlineData("depth")]
    [InlineData("size")]
    public void BinarySave_GraphTheReaderWouldRefuse_FailsWithTheReadersMessageAndKeepsTheOldSave(string limit)
    {
        // Saved before ReadOptions is narrowed, so there is an old slot to protect.
        _save.BinarySave("slot1", new Blob { Data = [1, 2, 3] });
        var old = File.ReadAllBytes(PathOf("slot1"));
        (object graph, NrbfReadOptions options) = limit switch
        {
            "array" => ((object)new Blob { Data = new byte[5000] }, new NrbfReadOptions { MaxArrayLength = 4096 }),
            "depth" => (Node.Chain(20), new NrbfReadOptions { MaxDepth = 8 }),
            _ => (new Blob { Data = new byte[5000] }, new NrbfReadOptions { MaxPayloadBytes = 4096 }),
        };
        // Serializing applies none of these limits, so the error comes from reading. Its message
        // is what BinarySave must repeat.
        var readerError = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize(NrbfSerializer.Serialize(graph), graph.GetType(), options));
        _save.ReadOptions = options;

        var error = Assert.Throws<NrbfException>(() => _save.BinarySave("slot1", graph));

        Assert.Equal(NrbfError.LimitExceeded, error.Error);
        Assert.Equal(readerError.Message, error.Message);
        Assert.Equal(old, File.ReadAllBytes(PathOf("slot1")));
        Assert.Equal([PathOf("slot1")], Directory.GetFiles(_save.DirPath));
    }

    public static TheoryData<string, int> ShapesNearTheDepthLimit()
    {
        var data = new TheoryData<string, int>();
        foreach (var shape in new[] { "chain", "list", "dictionary", "array", "structs", "struct dictionary" })
        {
            // Lengths 1 to 9 run across the depth limit of 6 used by the test, which gives 54
            // cases over the six shapes.
            for (var length = 1; length <= 9; length++)
            {
                data.Add(shape, length);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesNearTheDepthLimit))]
    public void BinarySave_NestingNearTheDepthLimit_IsRefusedExactlyWhenTheReaderRefuses(string shape, int length)
    {
        var options = new NrbfReadOptions { MaxDepth = 6 };
        // The wrapping objects and collections can add depth of their own, so the length at which
        // refusal starts may differ between shapes. That is why the expected result comes from the
        // reader and not from a fixed number.
        object graph = shape switch
        {
            "chain" => Node.Chain(length),
            "list" => new Nest { Items = [Node.Chain(length)] },
            "dictionary" => new Nest { Map = new() { ["a"] = Node.Chain(length) } },
            "array" => new Nest { Array = [Node.Chain(length)] },
            "structs" => new Nest { Structs = StructNode.Chain(length) },
            _ => new Nest { StructMap = new() { ["a"] = new Link { Next = StructNode.Chain(length) } } },
        };
        var readable = Record.Exception(() => NrbfSerializer.Deserialize(NrbfSerializer.Serialize(graph), graph.GetType(), options)) is null;
        _save.ReadOptions = options;

        var saved = Record.Exception(() => _save.BinarySave("slot", graph));

        // Works in both directions: a writer that refuses something readable fails here, and so
        // does one that saves something unreadable.
        Assert.Equal(readable, saved is null);
        if (saved is not null)
        {
            Assert.Equal(NrbfError.LimitExceeded, Assert.IsType<NrbfException>(saved).Error);
        }
        else
        {
            // Skips the 16-byte header and reads the stored payload under the same options, to
            // show that an accepted save can really be loaded.
            var payload = RuntimeUtilities.Zip.Decompress(File.ReadAllBytes(PathOf("slot"))[16..]);
            Assert.NotNull(NrbfSerializer.Deserialize(payload, graph.GetType(), options));
        }
    }

    [Fact]
    public void BinaryLoad_GzipBomb_StopsInflatingAtTheReadersLimit()
    {
        const int limit = 1 << 20;
        // 32 MiB of zeros shrink to a small gzip stream, so the file itself is far below the 1 MiB
        // limit and only the inflated size breaks it.
        var payload = RuntimeUtilities.Zip.Compress(new byte[32 << 20]);
        var file = new byte[16 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, _save.SaveFileSignature);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), payload.Length);
        payload.CopyTo(file, 16);
        Directory.CreateDirectory(_save.DirPath);
        File.WriteAllBytes(PathOf("bomb"), file);
        _save.ReadOptions = new NrbfReadOptions { MaxPayloadBytes = limit };

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<NrbfException>(() => _save.BinaryLoad<Blob>("bomb"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NrbfError.LimitExceeded, error.Error);
        Assert.Equal(NrbfException.PayloadTooLarge(limit).Message, error.Message);
        // The bound is about 4 MiB, which leaves room for growing buffers but not for the 32 MiB
        // of the full payload. So inflating has to stop early, not be checked afterwards. The
        // counter covers the current thread only, which fits a synchronous load.
        Assert.InRange(allocated, 0, 4L * limit + file.Length);
    }

    [Fact]
    public void BinarySave_StaleTemporaryFilesOfTheSlot_AreRemovedAndOthersKept()
    {
        Directory.CreateDirectory(_save.DirPath);
        File.WriteAllBytes(PathOf("slot1.0123abcd.tmp"), new byte[1000]);
        File.WriteAllBytes(PathOf("slot2.0123abcd.tmp"), new byte[1000]);

        // A binary save clears leftovers of its own slot only. The file of slot2 must survive, as
        // it could belong to a save still being written.
        _save.BinarySave("slot1", new Blob { Data = [1] });
        _save.JsonSave("slot3", new Settings());

        Assert.Equal(["slot1", "slot2.0123abcd.tmp", "slot3.json"], Directory.GetFiles(_save.DirPath).Select(Path.GetFileName).Order()!);
    }

    [Fact]
    public void Wake_StaleTemporaryFilesInTheSaveFolder_AreRemoved()
    {
        Directory.CreateDirectory(PathOf("sub"));
        File.WriteAllBytes(PathOf("slot1.0123abcd.tmp"), new byte[1000]);
        File.WriteAllBytes(PathOf("sub/slot.89abcdef.tmp"), new byte[1000]);
        File.WriteAllBytes(PathOf("sub/notes.tmp"), [1]);

        // The component from the constructor woke before these files existed, so a second one is
        // needed to trigger the clean-up. It runs within AddComponent, with no engine step.
        var second = new SceneObject("save 2").AddComponent<SaveComponent>();

        Assert.Equal(_save.DirPath, second.DirPath);
        // Subfolders are searched too. notes.tmp stays because its name has no hexadecimal part
        // between the slot name and ".tmp".
        Assert.Equal([PathOf("sub/notes.tmp")], Directory.GetFiles(_save.DirPath, "*", SearchOption.AllDirectories));
        Assert.Contains(_engine.Logs.AllMessages, m => m.StartsWith("Removed 2 unfinished save file(s)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names cover an existing file behind a linked folder, a folder that does not exist yet
    /// behind the link, and a slot that is itself a link.
    /// </summary>
    [Theory]
    [InlineData("link/slot")]
    [InlineData("link/new/slot")]
    [InlineData("filelink")]
    public void Saves_PathThroughALinkInsideTheSaveFolder_AreRefused(string name)
    {
        var outside = Path.Combine(_engine.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "slot"), "not a save");
        Directory.CreateDirectory(_save.DirPath);
        Directory.CreateSymbolicLink(PathOf("link"), outside);
        File.CreateSymbolicLink(PathOf("filelink"), Path.Combine(outside, "slot"));

        Assert.Throws<ArgumentException>(() => _save.BinarySave(name, new Blob { Data = [1] }));
        Assert.Throws<ArgumentException>(() => _save.BinaryLoad<Blob>(name));
        Assert.Throws<ArgumentException>(() => _save.GetBinarySaveSubVersion(name));
        // With ".json" added, "filelink" becomes an ordinary new name that is not a link, so only
        // the names under "link/" must be refused.
        if (name.StartsWith("link/", StringComparison.Ordinal))
        {
            Assert.Throws<ArgumentException>(() => _save.JsonSave(name, new Settings()));
        }

        // The refusals must come before any write: no file has been added behind the link, and the
        // existing one keeps its text.
        Assert.Equal([Path.Combine(outside, "slot")], Directory.GetFiles(outside, "*", SearchOption.AllDirectories));
        Assert.Equal("not a save", File.ReadAllText(Path.Combine(outside, "slot")));
    }
}
