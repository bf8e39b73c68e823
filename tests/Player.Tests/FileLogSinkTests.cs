/*
 * Checks how the file log sink behaves when its file fails and when an older log is already there.
 * Two tests pass a StringWriter as the error output and require a single report, one with a device
 * that refuses writes and one with a stream that fails only on closing. The third uses real files
 * in a temporary folder to follow the rotation of logs.
 */
using Engine.Logging;

namespace Player.Tests;

public sealed class FileLogSinkTests
{
    private static readonly LogEntry Line = new(LogLevel.Info, "a line", new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc), 1);

    [Fact]
    public void Write_DiskFull_ReportsOnceAndGoesOnWithoutTheFile()
    {
        var errors = new StringWriter();
        // On Linux /dev/full opens normally but fails each write with "no space left", which gives
        // a full disk without filling one.
        var sink = new FileLogSink("/dev/full", errorOutput: errors);

        // Several entries are needed to show that the report is not repeated for each write.
        for (var i = 0; i < 3; i++)
        {
            sink.Write(Line);
        }
        sink.Dispose();

        Assert.False(sink.IsWriting);
        // Dropping empty entries keeps the report's closing newline from counting as a second
        // line, and Single then returns the only one.
        var report = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The log file /dev/full cannot be written (", report);
        Assert.Contains("the log goes on without it", report);
    }

    [Fact]
    public void Dispose_LastFlushFails_ReportsOnceAndDoesNotThrow()
    {
        var errors = new StringWriter();
        var stream = new FailingStream { FailOnClose = true };
        var sink = new FileLogSink(stream, "player.log", errors);
        sink.Write(Line);

        sink.Dispose();
        // The stream throws each time it is closed, so a second Dispose that closed it again would
        // have to stay silent too.
        sink.Dispose();

        // Bytes did reach the stream, so the reported failure comes from closing it and not from
        // the write.
        Assert.True(stream.Written > 0);
        var report = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("player.log cannot be written (No space left on device)", report);
    }

    [Fact]
    public void Open_ExistingLog_IsKeptAsThePreviousOne()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("Logs/player.log");
        var previous = folder.Combine("Logs/player.prev.log");
        Directory.CreateDirectory(folder.Combine("Logs"));
        File.WriteAllText(path, "last run\n");
        // Both names exist beforehand, so opening must replace the older log: "the run before" is
        // lost and "last run" takes its place.
        File.WriteAllText(previous, "the run before\n");

        // The sink has to be disposed before the files are read, so that buffered text is written
        // out.
        using (var sink = new FileLogSink(path, previous))
        {
            sink.Write(Line);
        }

        Assert.Equal("last run\n", File.ReadAllText(previous));
        Assert.EndsWith("a line\n", File.ReadAllText(path));
    }

    /// <summary>
    /// A write-only stream that counts bytes instead of keeping them and can fail on closing, with
    /// the message the test looks for in the report.
    /// </summary>
    private sealed class FailingStream : Stream
    {
        public bool FailOnClose { get; init; }

        public long Written { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override void Write(byte[] buffer, int offset, int count) => Written += count;

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Stream's Dispose and Close both end up here, so either way of closing raises the error.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (FailOnClose)
            {
                throw new IOException("No space left on device");
            }
        }
    }
}
