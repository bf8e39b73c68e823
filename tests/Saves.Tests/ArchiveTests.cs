/*
 * Checks the folder archiver in RuntimeUtilities.Zip on real files: Compress turns a folder into a
 * compressed NRBF list of entries, and DeCompress rebuilds the tree from it. Each test case gets
 * its own instance from xUnit, and with it a fresh _root that the constructor creates and Dispose
 * deletes. To look inside an archive, tests inflate its bytes with the byte-array Decompress and
 * deserialize a List<Entry>; to forge one, they serialize a list and compress the bytes. The
 * write-failure test sets the static AtomicFile.FaultHook, which has to be cleared again before
 * other code writes files.
 */
using Engine.Storage;
using Nrbf;
using TavikUtility.Runtime;
using Entry = TavikUtility.Runtime.RuntimeUtilities.Zip.SerializeFileInfo;

namespace Saves.Tests;

public sealed class ArchiveTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "archive-tests", Guid.NewGuid().ToString("N"));

    public ArchiveTests()
    {
        Directory.CreateDirectory(_root);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Compress_Folder_WritesEntriesFoldersFirstInListingOrder()
    {
        var source = MakeSampleTree();
        var archive = Path.Combine(_root, "tree.gz");

        RuntimeUtilities.Zip.Compress(source, archive);

        var content = RuntimeUtilities.Zip.Decompress(File.ReadAllBytes(archive));
        var entries = NrbfSerializer.Deserialize<List<Entry>>(content)!;
        // Built from the same Directory calls on the same tree, because the listing order is up to
        // the file system. Each folder entry is followed by its files, and the root's own files
        // come last: for example /e, /e2, /e2/b.txt, /a.txt. One level of folders is enough for
        // the sample tree.
        var expected = new List<(string, bool)>();
        foreach (var folder in Directory.GetDirectories(source))
        {
            var name = "/" + Path.GetFileName(folder);
            expected.Add((name, false));
            expected.AddRange(Directory.GetFiles(folder).Select(f => (name + "/" + Path.GetFileName(f), true)));
        }
        expected.Add(("/a.txt", true));
        Assert.Equal(expected, entries.Select(e => (e.FileName!, e.IsFile)));
        Assert.All(entries.Where(e => !e.IsFile), e => Assert.Null(e.FileBuffer));
        // NRBF stores type and assembly names as plain strings, so they can be found in the
        // decoded bytes. Both are part of the file format: the namespace says TavikUtility but the
        // assembly says TavikUtilities, and renaming either one changes what is written.
        var text = System.Text.Encoding.UTF8.GetString(content);
        Assert.Contains("TavikUtility.Runtime.RuntimeUtilities+Zip+SerializeFileInfo", text);
        Assert.Contains("TavikUtilities.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Compress_AbsoluteRootWithOrWithoutTrailingSeparator_NamesEntriesRelativeToIt(bool trailingSeparator)
    {
        var source = MakeSampleTree();
        var archive = Path.Combine(_root, "tree.gz");

        // The trailing separator makes the root one character longer. Names must still begin with
        // a slash, "/a.txt" and not "a.txt".
        RuntimeUtilities.Zip.Compress(trailingSeparator ? source + Path.DirectorySeparatorChar : source, archive);

        var entries = NrbfSerializer.Deserialize<List<Entry>>(RuntimeUtilities.Zip.Decompress(File.ReadAllBytes(archive)))!;
        Assert.Equal(["/a.txt", "/e", "/e2", "/e2/b.txt"], entries.Select(e => e.FileName!).Order());
    }

    [Theory]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Move")]
    public void Compress_WriteFailing_KeepsTheOldArchiveAndTheError(string step)
    {
        var source = MakeSampleTree();
        var archive = Path.Combine(_root, "tree.gz");
        File.WriteAllText(archive, "old");
        var failure = new IOException("No space left on device");
        // The hook is called with the path and the step about to run. It throws only for this
        // archive at the chosen step, so other writes go through.
        AtomicFile.FaultHook = (path, at) =>
        {
            if (path == archive && at == Enum.Parse<AtomicFileStep>(step))
            {
                throw failure;
            }
        };
        try
        {
            // Assert.Same demands the very exception that was thrown, not a wrapper or a copy.
            Assert.Same(failure, Assert.Throws<IOException>(() => RuntimeUtilities.Zip.Compress(source, archive)));
        }
        finally
        {
            AtomicFile.FaultHook = null;
        }

        Assert.Equal("old", File.ReadAllText(archive));
        // GetFiles does not list folders, so "source" is left out, while a temporary file left
        // beside the archive would show up.
        Assert.Equal([archive], Directory.GetFiles(_root));
    }

    [Fact]
    public void DeCompress_Archive_RecreatesTheTree()
    {
        var source = MakeSampleTree();
        var archive = Path.Combine(_root, "tree.gz");
        var target = Path.Combine(_root, "out");
        Directory.CreateDirectory(target);

        RuntimeUtilities.Zip.Compress(source, archive);
        RuntimeUtilities.Zip.DeCompress(archive, target);

        // No file path implies the empty folder "e", so it comes back only through its own entry
        // with IsFile false.
        Assert.True(Directory.Exists(Path.Combine(target, "e")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(target, "e")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "a.txt")), File.ReadAllBytes(Path.Combine(target, "a.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "e2", "b.txt")), File.ReadAllBytes(Path.Combine(target, "e2", "b.txt")));
    }

    /// <summary>
    /// With the target at _root/out, "/../evil.txt" resolves to _root/evil.txt, and
    /// "/sub/../../evil.txt" gets there after first going down. "/../out-sibling/evil.txt" lands
    /// beside the target in a folder whose path starts with the same characters, so comparing
    /// prefixes without a separator would accept it. "/link/evil.txt" looks inside by its text but
    /// leads out through a symbolic link.
    /// </summary>
    [Theory]
    [InlineData("/../evil.txt", true)]
    [InlineData("/sub/../../evil.txt", true)]
    [InlineData("/../../evil-folder", false)]
    [InlineData("/../out-sibling/evil.txt", true)]
    [InlineData("/link/evil.txt", true)]
    public void DeCompress_EntryLeavingTheTarget_StopsBeforeWritingIt(string hostileName, bool isFile)
    {
        var target = Path.Combine(_root, "out");
        Directory.CreateDirectory(target);
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        if (hostileName.StartsWith("/link/", StringComparison.Ordinal))
        {
            Directory.CreateSymbolicLink(Path.Combine(target, "link"), outside);
        }
        var archive = Path.Combine(_root, "hostile.gz");
        // The bad entry sits between two good ones to show that entries are handled in order:
        // ok.txt is already written when the error comes and stays, and after.txt is never
        // reached.
        var entries = new List<Entry>
        {
            new("/ok.txt", [1], true),
            new(hostileName, isFile ? [6, 6, 6] : null, isFile),
            new("/after.txt", [2], true),
        };
        File.WriteAllBytes(archive, RuntimeUtilities.Zip.Compress(NrbfSerializer.Serialize(entries)));
        // Taken once the archive is on disk, so that file appears in both lists. Sorting makes the
        // two comparable.
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(target, StringComparison.Ordinal)).Order().ToArray();

        var error = Assert.Throws<InvalidDataException>(() => RuntimeUtilities.Zip.DeCompress(archive, target));

        Assert.Contains(hostileName, error.Message);
        Assert.True(File.Exists(Path.Combine(target, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(target, "after.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        var after = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(target, StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void DeCompress_ArchiveNamingAnotherType_IsRefusedWholesale()
    {
        var target = Path.Combine(_root, "out");
        Directory.CreateDirectory(target);
        var archive = Path.Combine(_root, "other.gz");
        // The archive is well formed and its list is empty, so the element type's name alone
        // causes the refusal. It happens while the list is read, before anything is extracted,
        // which is why the target stays empty.
        File.WriteAllBytes(archive, RuntimeUtilities.Zip.Compress(NrbfSerializer.Serialize(new List<Version>())));

        Assert.Throws<NrbfException>(() => RuntimeUtilities.Zip.DeCompress(archive, target));
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    /// <summary>
    /// Builds /a.txt, the empty folder /e, and /e2/b.txt. The contents include multi-byte text and
    /// the bytes 0 and 255, so a round trip that treated files as text would show.
    /// </summary>
    private string MakeSampleTree()
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "e"));
        Directory.CreateDirectory(Path.Combine(source, "e2"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a 文件");
        File.WriteAllBytes(Path.Combine(source, "e2", "b.txt"), [0, 1, 2, 255]);
        return source;
    }
}
