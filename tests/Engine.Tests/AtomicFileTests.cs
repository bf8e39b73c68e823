using Engine.Net;
using Engine.Storage;

namespace Engine.Tests;

// Names follow Subject_Condition_Expected.
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "atomic-tests", Guid.NewGuid().ToString("N"));

    public AtomicFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string Target => Path.Combine(_folder, "slot");

    public void Dispose()
    {
        AtomicFile.FaultHook = null;
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string> WaysAndSteps()
    {
        var data = new TheoryData<string, string>();
        foreach (var way in new[] { "bytes", "text", "stream", "bytes async", "stream async", "flushed first" })
        {
            foreach (var step in Enum.GetNames<AtomicFileStep>())
            {
                // A writer from Begin fills its stream itself: there is no write step of its own.
                if (way != "flushed first" || step != nameof(AtomicFileStep.Write))
                {
                    data.Add(way, step);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WaysAndSteps))]
    public async Task Write_FailingAtAStep_KeepsTheOldFileRemovesTheTempAndThrowsTheOriginalError(string way, string step)
    {
        File.WriteAllText(Target, "old");
        var failure = new IOException("No space left on device");
        AtomicFile.FaultHook = (path, at) =>
        {
            if (path == Target && at == Enum.Parse<AtomicFileStep>(step))
            {
                throw failure;
            }
        };

        var error = await Record.ExceptionAsync(() => Write(way, "new content"));

        Assert.Same(failure, error);
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("text")]
    [InlineData("stream")]
    [InlineData("bytes async")]
    [InlineData("stream async")]
    [InlineData("flushed first")]
    public async Task Write_Succeeding_ReplacesTheWholeFileAndMakesTheFolder(string way)
    {
        var nested = Path.Combine(_folder, "a", "b", "slot");
        File.WriteAllText(Target, "a much longer old content than the new one");

        await Write(way, "new");
        await Write(way, "new", nested);

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal("new", File.ReadAllText(nested));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Write_CallbackThrows_KeepsTheOldFileAndItsError()
    {
        File.WriteAllText(Target, "old");
        var failure = new InvalidOperationException("serializer failed half-way");

        var error = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(Target, stream =>
        {
            stream.Write("half"u8);
            throw failure;
        }));

        Assert.Same(failure, error);
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void DeleteStaleTemporaryFiles_LeftoversOfATarget_RemovesOnlyThoseNotBeingWritten()
    {
        string[] stale = ["slot.0123abcd.tmp", "slot.ffffffff.tmp"];
        string[] kept = ["slot.backup.tmp", "slot.0123ABCD.tmp", "other.0123abcd.tmp", "slot.0123abcd.tmp.old", "slot"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(Path.Combine(_folder, name), "x");
        }
        var removedDuringWrite = -1;

        AtomicFile.Write(Target, stream =>
        {
            stream.Write("new"u8);
            removedDuringWrite = AtomicFile.DeleteStaleTemporaryFiles(Target);
        });

        Assert.Equal(2, removedDuringWrite);
        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal(kept.Order(), Directory.GetFiles(_folder).Select(Path.GetFileName).Order()!);
    }

    [Fact]
    public void DeleteStaleTemporaryFilesUnder_Folder_RemovesLeftoversInSubFolders()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "a", "b"));
        File.WriteAllText(Path.Combine(_folder, "slot.0123abcd.tmp"), "x");
        File.WriteAllText(Path.Combine(_folder, "a", "b", "deep.89abcdef.tmp"), "x");
        File.WriteAllText(Path.Combine(_folder, "a", "keep.tmp"), "x");

        Assert.Equal(2, AtomicFile.DeleteStaleTemporaryFilesUnder(_folder));

        Assert.Equal([Path.Combine(_folder, "a", "keep.tmp")], Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Download_InFlight_IsKeptFromTheStaleSweepAndCommitsWhole()
    {
        using var body = new FileResponseBody(Target, maxBytes: 100, expectedMd5Hex: null);
        body.Begin(announcedLength: 6);
        await body.AppendAsync("new"u8.ToArray(), 0, CancellationToken.None);

        Assert.Equal(0, AtomicFile.DeleteStaleTemporaryFilesUnder(_folder));
        await body.AppendAsync("er"u8.ToArray(), 3, CancellationToken.None);
        body.Complete();

        Assert.Equal("newer", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    private Task Write(string way, string text, string? path = null)
    {
        path ??= Target;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        switch (way)
        {
            case "bytes":
                AtomicFile.WriteAllBytes(path, bytes);
                return Task.CompletedTask;
            case "text":
                AtomicFile.WriteAllText(path, text);
                return Task.CompletedTask;
            case "stream":
                AtomicFile.Write(path, stream => stream.Write(bytes));
                return Task.CompletedTask;
            case "bytes async":
                return AtomicFile.WriteAllBytesAsync(path, bytes);
            case "flushed first":
                using (var writer = AtomicFile.Begin(path))
                {
                    writer.Stream.Write(bytes);
                    writer.FlushToDisk();
                    Assert.Throws<InvalidOperationException>(() => writer.Stream);
                    writer.Commit();
                }
                return Task.CompletedTask;
            default:
                return AtomicFile.WriteAsync(path, (stream, token) => stream.WriteAsync(bytes, token).AsTask());
        }
    }
}
