/*
 * Checks the settings file on disk: how it loads damaged, unreadable and extreme content, and when
 * it writes. Open builds a SettingsFile on a temporary path with a clock the test moves by hand,
 * so the write and retry delays pass without waiting. AtomicFile.FaultHook makes writes fail on
 * demand, and the captured log shows what was reported. Opening a second SettingsFile on the same
 * path stands for the next start. The last test runs a whole engine to see the same limits through
 * PersistentSettings.
 */
using Engine.Logging;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

// Names follow Subject_Condition_Expected.
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "settings-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Time stands still unless a test adds to this, so calls made without moving it all happen at
    /// the same instant.
    /// </summary>
    private TimeSpan _now;

    public SettingsFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string FilePath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        // The hook is static, so one left set would make writes fail in tests that run later.
        AtomicFile.FaultHook = null;
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The lambda reads the field at each call, so changing _now also moves the clock of files that
    /// are already open.
    /// </summary>
    private SettingsFile Open() => new(FilePath, () => _now);

    /// <summary>
    /// Built anew at each read, so it shows the log as it is then. The level comes first in the
    /// text, which the StartsWith checks rely on.
    /// </summary>
    private IReadOnlyList<string> Problems => _log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => $"{e.Level}: {e.Message}").ToArray();

    /// <summary>
    /// Each case breaks one rule: 99999999999 is above int.MaxValue (2147483647), 1e300 is above
    /// the float range (about 3.4e38), and others have the wrong JSON kind, two kinds in one entry,
    /// a bare value, an array as root or no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"ok":{"int":1},"k":{"int":99999999999}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"int":null}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"int":[1]}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"string":{"a":1}}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"int":1.5}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"float":1e300}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"float":"1.5"}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"string":null}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"bool":1}}""")]
    [InlineData("""{"ok":{"int":1},"k":{"int":1,"float":2}}""")]
    [InlineData("""{"ok":{"int":1},"k":5}""")]
    [InlineData("""[{"int":1}]""")]
    [InlineData("""{ not json""")]
    public void Load_ValueOfWrongKindOrRange_SetsTheFileAsideAndStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);

        var settings = Open();

        // In most cases "ok" is valid by itself, yet it must be gone too: one bad entry rejects
        // the whole file, not just that entry.
        Assert.False(settings.HasKey("ok"));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        var warning = Assert.Single(Problems);
        Assert.StartsWith("Warning: ", warning);
        Assert.Contains("damaged", warning);

        // The next start finds no file and says nothing.
        _log.Clear();
        Assert.False(Open().HasKey("ok"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Load_DamagedAgainAndAgain_KeepsEveryDamagedCopy()
    {
        string[] contents = ["{ first", "{ second", "{ third"];
        foreach (var content in contents)
        {
            File.WriteAllText(FilePath, content);
            // Opening is what moves the damaged file away, which frees the path for the next
            // round.
            Open();
        }

        Assert.Equal(contents, new[] { ".damaged", ".damaged.1", ".damaged.2" }.Select(suffix => File.ReadAllText(FilePath + suffix)));
        // The searched text is a prefix of all three names, since ".damaged.1" also begins with
        // ".damaged", so each round must have logged its own line.
        Assert.Equal(3, Problems.Count(p => p.Contains("set aside as " + FilePath + ".damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void Load_ValuesAtTheEdgesOfTheirKinds_RoundTrip()
    {
        var first = Open();
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetFloat("nan", float.NaN);
        first.SetFloat("inf", float.PositiveInfinity);
        first.SetFloat("-inf", float.NegativeInfinity);
        first.SetFloat("big", float.MaxValue);
        first.SetFloat("small", -0.5f);
        first.SetString("empty", "");
        first.SetString("text", "中文 \"quoted\"");
        first.Flush();

        var second = Open();

        Assert.Equal((int.MinValue, int.MaxValue), (second.GetInt("min", 0), second.GetInt("max", 0)));
        Assert.True(float.IsNaN(second.GetFloat("nan", 0)));
        Assert.Equal([float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -0.5f], new[] { "inf", "-inf", "big", "small" }.Select(k => second.GetFloat(k, 0)));
        // The default "x" tells a stored empty string from a missing key, which would return "x".
        Assert.Equal(("", "中文 \"quoted\""), (second.GetString("empty", "x"), second.GetString("text", "")));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Load_FileThatCannotBeRead_LogsOneErrorAndNeverOverwritesIt()
    {
        // Reading fails for every user on a folder standing where the file should be; permissions do not stop root.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "kept"), "old");

        var settings = Open();
        settings.SetInt("k", 3);
        // Twenty seconds pass, several times the 5 s retry delay, so a write that was only
        // postponed would have been tried by now.
        for (var i = 0; i < 20; i++)
        {
            _now += TimeSpan.FromSeconds(1);
            settings.FlushIfDirty();
        }
        settings.Save();
        settings.Flush();

        Assert.Equal(3, settings.GetInt("k", 0));
        Assert.Equal("old", File.ReadAllText(Path.Combine(FilePath, "kept")));
        // GetFiles leaves folders out, so an empty result means no temporary file and no set-aside
        // copy appeared next to the unreadable path.
        Assert.Empty(Directory.GetFiles(_folder));
        var error = Assert.Single(Problems);
        Assert.StartsWith("Error: ", error);
        Assert.Contains(FilePath, error);
        Assert.Contains("empty settings", error);
    }

    [Fact]
    public void FlushIfDirty_FailingWrites_RetryOncePerDelayAndKeepTheOldFile()
    {
        var settings = Open();
        settings.SetInt("k", 1);
        // This first write succeeds and gives the old content that must survive the failures
        // below.
        settings.FlushIfDirty();
        var old = File.ReadAllText(FilePath);
        AtomicFile.FaultHook = (_, step) =>
        {
            // Only the flush step fails; the hook lets the other steps pass.
            if (step == AtomicFileStep.Flush)
            {
                throw new IOException("No space left on device");
            }
        };

        settings.SetInt("k", 2);
        var frame = TimeSpan.FromMilliseconds(20);
        var attemptsAt = new List<int>();
        // 600 frames of 20 ms make 12 s, enough for attempts at frames 1, 251 and 501 but not for
        // a fourth at 751.
        for (var i = 1; i <= 12 * 50; i++)
        {
            _now += frame;
            var before = _log.Entries.Count;
            settings.FlushIfDirty();
            // Save is called in every frame to show that repeated explicit saves do not get around
            // the retry delay.
            settings.Save();
            // A failed attempt logs a line, so growth of the log marks the frames in which a write
            // was tried.
            if (_log.Entries.Count > before)
            {
                attemptsAt.Add(i);
            }
        }

        // The explicit save tries at once, then one attempt (and one line) per retry delay: 5 s and 10 s later.
        Assert.Equal([1, 251, 501], attemptsAt);
        Assert.All(Problems, p => Assert.Contains("No space left on device", p));
        Assert.Equal(old, File.ReadAllText(FilePath));
        // The settings file is alone in its folder, so failed attempts leave no temporary file
        // behind.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));

        AtomicFile.FaultHook = null;
        // A full delay is added so the next attempt is due whatever part of the last one had
        // already passed; the value 2 was kept in memory throughout.
        _now += SettingsFile.RetryDelay;
        settings.FlushIfDirty();
        Assert.Equal(2, Open().GetInt("k", 0));
    }

    [Theory]
    [InlineData("same values", false)]
    [InlineData("int where a string was", true)]
    [InlineData("negative zero", true)]
    public void Flush_AfterSettingValues_RewritesTheFileOnlyWhenOneChanged(string change, bool rewritten)
    {
        // Compact on disk, indented when written: a rewrite shows in the text.
        const string Stored = """{"name":{"string":"a"},"volume":{"float":0},"count":{"int":3}}""";
        File.WriteAllText(FilePath, Stored);
        var settings = Open();

        settings.SetString("name", "a");
        settings.SetFloat("volume", 0f);
        settings.SetInt("count", 3);
        switch (change)
        {
            case "int where a string was":
                // A change of kind must count even though 0 is also what a missing or mistyped int
                // could read as.
                settings.SetInt("name", 0);
                break;
            case "negative zero":
                // -0f == 0f is true in C#, so a plain comparison would miss this change; the test
                // expects it to be written.
                settings.SetFloat("volume", -0f);
                break;
        }
        settings.Flush();

        Assert.Equal(rewritten, File.ReadAllText(FilePath) != Stored);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Flush_AtShutdownDuringARetryDelay_StillTriesOnce()
    {
        var settings = Open();
        AtomicFile.FaultHook = (_, _) => throw new IOException("No space left on device");
        settings.SetInt("k", 1);
        // This attempt fails and starts the retry delay. The clock is not moved afterwards, so the
        // delay is still running when Flush is called.
        settings.FlushIfDirty();
        AtomicFile.FaultHook = null;

        settings.Flush();

        Assert.Equal(1, Open().GetInt("k", 0));
        // The one entry is the failed attempt; the successful Flush adds none.
        Assert.Single(Problems);
    }

    [Fact]
    public void Settings_ChangedEveryFrame_AreWrittenAtMostTwiceASecondAndAtShutdown()
    {
        var engine = new TestEngine();
        try
        {
            var path = Path.Combine(engine.DataFolder, "settings.json");
            var contents = new List<string>();
            for (var frame = 1; frame <= 120; frame++)
            {
                // The value differs in every frame, so each write changes the text and can be
                // counted by comparing contents.
                PersistentSettings.SetFloat("Setting.MusicVolume", frame / 120f);
                engine.Step();
                var text = File.ReadAllText(path);
                if (contents.Count == 0 || contents[^1] != text)
                {
                    contents.Add(text);
                }
            }

            // Two seconds of a slider drag: writes at 0, 0.5, 1 and 1.5 s (frames 1, 31, 61, 91).
            Assert.Equal(4, contents.Count);
            PersistentSettings.SetFloat("Setting.MusicVolume", 0.125f);
            // The runtime is disposed by itself so the file can be read after shutdown but before
            // the test engine is cleaned up. 0.125 is exact in binary, so its text is predictable.
            engine.Runtime.Dispose();
            Assert.Contains("0.125", File.ReadAllText(path));
        }
        finally
        {
            engine.Dispose();
        }
    }
}
