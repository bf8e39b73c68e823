/*
 * Exercises SaveComponent inside a TestEngine: binary slots and JSON files under DirPath, and the
 * auto-save timer. The constructor adds the component to a scene object and steps the engine once
 * before each test body, and Dispose ends the engine. A binary slot is a 16-byte header of four
 * little-endian integers (signature, main version, sub version, payload length) followed by the
 * NRBF graph, normally gzipped. Several tests build or damage such files by hand, so a change of
 * layout has to be made here too. Log messages that a test provokes on purpose are announced with
 * _engine.Expect before the call that logs them.
 */
using System.Buffers.Binary;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Nrbf;
using Tavik.Framework.Runtime.Save;
using TavikUtility.Runtime;
using TestSupport;

namespace Saves.Tests;

public sealed class SaveComponentTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SaveComponent _save;

    public SaveComponentTests()
    {
        // The component registry lives for the process; every test after the first adds a second save component.
        _engine.Expect("is already exist");
        _save = new SceneObject("save").AddComponent<SaveComponent>();
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The item count sets the size of the graph: 5000 items against 1 gives a clearly larger file,
    /// and the number left in Bag tells which save was loaded. The Chinese name makes round trips
    /// cover multi-byte text.
    /// </summary>
    private static GameState SampleState(int items = 3) => new()
    {
        Level = 7,
        Player = "玩家一",
        Bag = Enumerable.Range(0, items).Select(i => new Item { Name = "item" + i, Count = i }).ToList(),
        Counters = new() { ["coins"] = 99 },
    };

    private string PathOf(string name) => Path.Combine(_save.DirPath, name);

    // Asynchronous file writes finish on pool threads; the frame loop runs until they are back.
    private void AwaitIo(Task task)
    {
        _engine.StepUntilCrossThread(() => task.IsCompleted);
        // GetResult rethrows the task's own exception rather than an AggregateException. The
        // write-failure test relies on this to compare the exception instance.
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void DirPath_AfterWake_IsTheProtectedPathsSaveFolder()
    {
        Assert.Equal(RuntimeUtilities.Path.GetProtectPath + "/Save/", _save.DirPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BinarySave_State_WritesHeaderLengthAndGzippedGraph(bool useAsync)
    {
        _save.SaveFileMainVersion = 2;
        _save.SaveFileSubVersion = 3;
        var state = SampleState();

        if (useAsync)
        {
            AwaitIo(_save.BinarySaveAsync("slot1", state));
        }
        else
        {
            _save.BinarySave("slot1", state);
        }

        var file = File.ReadAllBytes(PathOf("slot1"));
        // The signature 0x2C30560F in little-endian order, lowest byte first.
        Assert.Equal(new byte[] { 0x0F, 0x56, 0x30, 0x2C }, file[..4]);
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)));
        var length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        // The length field counts the payload only, without the 16 header bytes.
        Assert.Equal(file.Length - 16, length);
        // 1F 8B is the mark that opens every gzip stream.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, file[16..18]);
        // Inflating must give exactly the bytes of a direct serialization, so compression is the
        // only thing added to the graph.
        Assert.Equal(NrbfSerializer.Serialize(state), RuntimeUtilities.Zip.Decompress(file[16..]));
        Assert.Contains($"存档长度:{length}", _engine.Logs.AllMessages);
    }

    [Fact]
    public void BinaryLoad_SavedState_GivesItBack()
    {
        _save.BinarySave("slot1", SampleState());

        var loaded = _save.BinaryLoad<GameState>("slot1");

        Assert.NotNull(loaded);
        Assert.Equal("玩家一", loaded.Player);
        Assert.Equal(["item0", "item1", "item2"], loaded.Bag.Select(i => i.Name));
        Assert.Equal(99, loaded.Counters["coins"]);
    }

    /// <summary>
    /// The file is written as version 2.3. A reader with a higher main version, 3.0, gets null and
    /// the "too old" message. Reader 2.5 loads it but logs that the save needs an update, and 2.3
    /// loads it silently. Reader 1.9 also loads with the update message, so a lower main version in
    /// the reader does not block loading.
    /// </summary>
    [Theory]
    [InlineData(2, 5, true, "本地存档需要更新")]
    [InlineData(2, 3, true, null)]
    [InlineData(1, 9, true, "本地存档需要更新")]
    [InlineData(3, 0, false, "本地存档太老，需要重新构建")]
    public void BinaryLoad_VersionsOfReader_FollowTheVersionRules(int readerMain, int readerSub, bool loads, string? logged)
    {
        _save.SaveFileMainVersion = 2;
        _save.SaveFileSubVersion = 3;
        _save.BinarySave("slot1", SampleState());
        _save.SaveFileMainVersion = readerMain;
        _save.SaveFileSubVersion = readerSub;
        if (logged is not null)
        {
            _engine.Expect(logged);
        }
        (GameState? State, int Sub)? updated = null;

        // The callback is the caller's chance to upgrade old data. It gets the same object that is
        // returned, together with the sub version from the file (3), not the reader's.
        var loaded = _save.BinaryLoad<GameState>("slot1", (state, sub) => updated = (state, sub));

        Assert.Equal(loads, loaded is not null);
        var warned = logged == "本地存档需要更新";
        Assert.Equal(warned, updated is not null);
        if (warned)
        {
            Assert.Same(loaded, updated!.Value.State);
            Assert.Equal(3, updated.Value.Sub);
        }
        Assert.Equal(logged is not null, _engine.Logs.Entries.Any(e => e.Message == logged));
    }

    [Fact]
    public void BinaryLoad_WrongSignature_LogsTheErrorAndStillLoads()
    {
        _save.BinarySave("slot1", SampleState());
        // Changes what the component expects rather than the file, so every later header read sees
        // a mismatch.
        _save.SaveFileSignature = 12345;
        _engine.Expect("存档签名不正确");

        Assert.NotNull(_save.BinaryLoad<GameState>("slot1"));
        // Holds only when the sub version read is 0, the value this save was written with; the -1
        // for a missing file would give 2.
        Assert.Equal(3, _save.GetBinarySaveSubVersion("slot1") + 3);
        // One message comes from BinaryLoad and one from GetBinarySaveSubVersion, as both check
        // the signature.
        Assert.Equal(2, _engine.Logs.Entries.Count(e => e.Message == "存档签名不正确"));
    }

    [Fact]
    public void BinaryLoad_PlainNrbfPayload_Loads()
    {
        var payload = NrbfSerializer.Serialize(SampleState());
        // A hand-made slot whose payload is not gzipped, which the loader must accept as well.
        // Bytes 4 to 11 are left at zero, so both versions read as 0.
        var file = new byte[16 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, 0x2C30560F);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), payload.Length);
        payload.CopyTo(file, 16);
        // Nothing has been saved yet in this test, so the folder may not exist.
        Directory.CreateDirectory(_save.DirPath);
        File.WriteAllBytes(PathOf("plain"), file);

        Assert.Equal(7, _save.BinaryLoad<GameState>("plain")!.Level);
    }

    [Fact]
    public void Loads_MissingFile_GiveNothingAndLogNothing()
    {
        var before = _engine.Logs.Entries.Count;

        Assert.Null(_save.BinaryLoad<GameState>("none"));
        Assert.Null(_save.JsonLoad("none", typeof(Settings)));
        // A missing file gives -1 instead of an exception, so callers have to test for it before
        // using the number as a version.
        Assert.Equal(-1, _save.GetBinarySaveSubVersion("none"));
        Assert.Equal(before, _engine.Logs.Entries.Count);
    }

    [Fact]
    public void GetBinarySaveSubVersion_SavedFile_GivesTheWritersSubVersion()
    {
        _save.SaveFileSubVersion = 4;
        _save.BinarySave("slot1", SampleState());

        Assert.Equal(4, _save.GetBinarySaveSubVersion("slot1"));
    }

    [Fact]
    public void BinarySave_SmallerOverLarger_EndsRightAfterTheNewPayload()
    {
        _save.BinarySave("slot1", SampleState(items: 5000));
        var large = new FileInfo(PathOf("slot1")).Length;

        _save.BinarySave("slot1", SampleState(items: 1));

        var file = File.ReadAllBytes(PathOf("slot1"));
        Assert.True(file.Length < large);
        // If the new save were written over the old bytes without cutting the file, the tail of
        // the larger one would remain and the file would be longer than 16 plus the length field.
        Assert.Equal(file.Length - 16, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)));
        Assert.Single(_save.BinaryLoad<GameState>("slot1")!.Bag);
    }

    [Theory]
    [InlineData(false, "Write")]
    [InlineData(false, "Flush")]
    [InlineData(false, "Move")]
    [InlineData(true, "Write")]
    [InlineData(true, "Flush")]
    [InlineData(true, "Move")]
    public void BinarySave_FailureAtAWriteStep_KeepsTheOldSaveAndReportsTheError(bool useAsync, string step)
    {
        _save.BinarySave("slot1", SampleState(items: 1));
        var old = File.ReadAllBytes(PathOf("slot1"));
        // The hook is matched against the full path. If the two strings differed, nothing would be
        // thrown and the test would fail for lack of an exception.
        var target = Path.GetFullPath(PathOf("slot1"));
        var failure = new IOException("No space left on device");
        AtomicFile.FaultHook = (path, at) =>
        {
            if (path == target && at == Enum.Parse<AtomicFileStep>(step))
            {
                throw failure;
            }
        };
        try
        {
            // Both ways of saving must surface the same exception object; the async one passes it
            // through the task and AwaitIo.
            var error = useAsync
                ? Assert.Throws<IOException>(() => AwaitIo(_save.BinarySaveAsync("slot1", SampleState(items: 500))))
                : Assert.Throws<IOException>(() => _save.BinarySave("slot1", SampleState(items: 500)));
            Assert.Same(failure, error);
        }
        finally
        {
            AtomicFile.FaultHook = null;
        }

        Assert.Equal(old, File.ReadAllBytes(PathOf("slot1")));
        // The slot must be the only file left, so a failed write also has to clean up its
        // temporary file.
        Assert.Equal([PathOf("slot1")], Directory.GetFiles(_save.DirPath));
        Assert.Single(_save.BinaryLoad<GameState>("slot1")!.Bag);
    }

    [Theory]
    [InlineData("cut by one byte")]
    [InlineData("bytes appended")]
    [InlineData("shorter than the header")]
    [InlineData("payload byte changed")]
    [InlineData("length field one less")]
    [InlineData("length field one more")]
    public void BinaryLoad_DamagedFile_ThrowsInsteadOfLoading(string damage)
    {
        _save.BinarySave("slot1", SampleState());
        var file = File.ReadAllBytes(PathOf("slot1"));
        // The true length is file.Length - 16, so -17 and -15 are one less and one more. Ten bytes
        // end inside the sub version field. The default arm, "payload byte changed", flips a byte
        // 20 from the end, which lies in the compressed data before the 8-byte gzip trailer.
        var broken = damage switch
        {
            "cut by one byte" => file[..^1],
            "bytes appended" => [.. file, 0],
            "shorter than the header" => file[..10],
            "length field one less" => WithLength(file, file.Length - 17),
            "length field one more" => WithLength(file, file.Length - 15),
            _ => Flip(file, file.Length - 20),
        };
        File.WriteAllBytes(PathOf("slot1"), broken);

        var error = Record.Exception(() => _save.BinaryLoad<GameState>("slot1"));

        // Either exception type will do, since the damage may be noticed by the header check, by
        // inflating or by the NRBF reader. A null error means the file loaded, and the message
        // says so.
        Assert.True(error is InvalidDataException or NrbfException, error?.ToString() ?? "loaded a damaged save");
    }

    [Fact]
    public void BinaryLoad_PayloadNamingAForeignType_IsRefused()
    {
        // The dictionary is empty, so the payload holds no Version object. The type name alone is
        // enough for the refusal.
        _save.BinarySave("slot1", new Dictionary<string, Version>());

        var error = Assert.Throws<NrbfException>(() => _save.BinaryLoad<GameState>("slot1"));

        Assert.Equal(NrbfError.TypeRefused, error.Error);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("../../escape")]
    [InlineData("sub/../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("")]
    [InlineData("sub/")]
    public void Saves_NameLeavingTheSaveFolder_AreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => _save.BinarySave(name, SampleState()));
        Assert.Throws<ArgumentException>(() => _save.BinaryLoad<GameState>(name));
        // JsonSave adds ".json" to the name, so the empty name and "sub/" still end in a file name
        // there. Only names that climb out or start at the root are tried.
        if (name.Contains("..") || name.StartsWith('/'))
        {
            Assert.Throws<ArgumentException>(() => _save.JsonSave(name, new Settings()));
        }
        Assert.False(File.Exists(Path.Combine(_engine.DataFolder, "escape")));
    }

    [Fact]
    public void Saves_NamesWithSubFolders_CreateTheFolders()
    {
        _save.BinarySave("a/b/slot", SampleState());
        _save.JsonSave("c/d/settings", new Settings { Name = "设置", Volume = 0.5f, Slots = [1, 2] });

        Assert.Equal(7, _save.BinaryLoad<GameState>("a/b/slot")!.Level);
        var settings = Assert.IsType<Settings>(_save.JsonLoad("c/d/settings", typeof(Settings)));
        Assert.Equal(("设置", 0.5f), (settings.Name, settings.Volume));
        Assert.Equal([1, 2], settings.Slots);
        // JSON saves get the extension, while binary slots use the name as given.
        Assert.True(File.Exists(PathOf("c/d/settings.json")));
    }

    [Fact]
    public void EnableAutoSave_BelowTenSeconds_DoesNothing()
    {
        var calls = 0;
        GameTime.TimeScale = 0;

        // Intervals under 10 seconds are ignored, without even the start message. The 60 steps
        // cover 30 seconds, time enough for three intervals of 9.9.
        _save.EnableAutoSave(() => calls++, 9.9f);
        _engine.Step(60, TimeSpan.FromSeconds(0.5));

        Assert.Equal(0, calls);
        Assert.DoesNotContain("开启自动保存", _engine.Logs.AllMessages);
    }

    [Fact]
    public void AutoSave_GamePaused_RunsOnRealTimeOnceMoreThanTheIntervalPassed()
    {
        var calls = new List<int>();
        // Game time stands still, so the timer can only advance on real time.
        GameTime.TimeScale = 0;

        _save.EnableAutoSave(() => calls.Add(GameTime.FrameCount), 10f);
        var enabledAt = GameTime.FrameCount;
        // Twenty steps of 0.5 s make exactly 10.0 s, which is not yet more than the interval. Step
        // 21 reaches 10.5 s and triggers the save.
        _engine.Step(20, TimeSpan.FromSeconds(0.5));
        Assert.Empty(calls);
        _engine.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal([enabledAt + 21], calls);
        _engine.Step(20, TimeSpan.FromSeconds(0.5));
        Assert.Single(calls);
        _engine.Step(TimeSpan.FromSeconds(0.5));

        // The timer restarts from zero and does not carry the extra 0.5 s over; otherwise the
        // second save would come at step 41, not 42.
        Assert.Equal([enabledAt + 21, enabledAt + 42], calls);
        Assert.Contains("开启自动保存", _engine.Logs.AllMessages);
        Assert.Equal(2, _engine.Logs.AllMessages.Count(m => m == "开始自动保存"));
        Assert.Equal(2, _engine.Logs.AllMessages.Count(m => m == "自动保存结束，耗时0.0秒"));
    }

    [Fact]
    public void AutoSave_RoutineThrows_LogsAndKeepsTheTimerGoing()
    {
        var calls = 0;
        _engine.Expect("自动保存失败");

        _save.EnableAutoSave(() => { calls++; throw new InvalidOperationException("disk gone"); }, 10f);
        // 42 steps is just enough for two attempts, at steps 21 and 42. The routine counts before
        // it throws, so failed attempts are counted.
        _engine.Step(42, TimeSpan.FromSeconds(0.5));

        Assert.Equal(2, calls);
        // The last step was the second attempt, so 0 shows that the timer restarts even when the
        // routine throws.
        Assert.Equal(0f, _save.TimeSinceLastAutoSave);
        Assert.Contains(_engine.Logs.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("disk gone"));
    }

    // Only the length field changes: the payload and its gzip trailer stay valid.
    private static byte[] WithLength(byte[] file, int length)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(12), length);
        return copy;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held, so the copy always differs
        // from the input.
        copy[at] ^= 0x5A;
        return copy;
    }
}
