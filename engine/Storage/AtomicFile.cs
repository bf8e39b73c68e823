using System.Collections.Concurrent;
using System.Text;

namespace Engine.Storage;

/// <summary>Writes a file so that readers see the old content or the new, never a part.</summary>
/// <remarks>
/// Every write goes to a temporary file beside the target ("name.xxxxxxxx.tmp"), is flushed to disk, then moved over
/// the target. When any step fails the temporary file is removed, the target is left as it was, and the original
/// exception reaches the caller. Any thread; writes to different targets are independent.
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int TempIdLength = 8;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Temporary files being written now; a stale-file sweep must not take them from a write in flight.
    private static readonly ConcurrentDictionary<string, byte> s_inFlight = new(StringComparer.Ordinal);

    /// <summary>Test seam: called with the target's full path before each step of every write; throwing fails the write there.</summary>
    internal static Action<string, AtomicFileStep>? FaultHook { get; set; }

    /// <summary>Writes <paramref name="bytes"/> as the whole new content of <paramref name="path"/>, creating its folder when missing.</summary>
    /// <exception cref="IOException">The file could not be written; the previous content is kept.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the previous content is kept.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        WriteCore(path, bytes, static (stream, content) => stream.Write(content));

    /// <summary>Writes UTF-8 text without a byte-order mark, atomically.</summary>
    /// <inheritdoc cref="WriteAllBytes(string, ReadOnlySpan{byte})" path="/exception"/>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, s_utf8.GetBytes(text));
    }

    /// <summary>Lets <paramref name="write"/> fill the new content of <paramref name="path"/> through a stream, then replaces the file.</summary>
    /// <remarks>The stream is only valid during the callback; the callback must not dispose it. A callback that throws fails the write.</remarks>
    /// <inheritdoc cref="WriteAllBytes(string, ReadOnlySpan{byte})" path="/exception"/>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteCore(path, write, static (stream, callback) => callback(stream));
    }

    /// <summary>Starts a write of <paramref name="path"/> whose content the caller streams in and then commits; see <see cref="AtomicFileWriter"/>.</summary>
    /// <param name="path">The file to replace; its folder is made when missing.</param>
    /// <param name="useAsync">Whether the stream is written with asynchronous calls.</param>
    /// <inheritdoc cref="WriteAllBytes(string, ReadOnlySpan{byte})" path="/exception"/>
    public static AtomicFileWriter Begin(string path, bool useAsync = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AtomicFileWriter(Path.GetFullPath(path), useAsync);
    }

    // One synchronous write path; the state may be a span, so the bytes are never copied.
    private static void WriteCore<TState>(string path, TState state, Action<Stream, TState> write)
        where TState : allows ref struct
    {
        using var writer = Begin(path);
        Step(writer.TargetPath, AtomicFileStep.Write);
        write(writer.Stream, state);
        writer.Commit();
    }

    /// <summary>As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>, with the write done asynchronously.</summary>
    /// <remarks>The caller must not change <paramref name="bytes"/> until the task ends.</remarks>
    /// <inheritdoc cref="WriteAllBytes(string, ReadOnlySpan{byte})" path="/exception"/>
    public static Task WriteAllBytesAsync(string path, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken = default) =>
        WriteAsync(path, (stream, token) => stream.WriteAsync(bytes, token).AsTask(), cancellationToken);

    /// <summary>As <see cref="Write(string, Action{Stream})"/>, with an asynchronous callback.</summary>
    /// <remarks>A cancelled write keeps the previous content and ends the task as cancelled.</remarks>
    /// <inheritdoc cref="WriteAllBytes(string, ReadOnlySpan{byte})" path="/exception"/>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var writer = Begin(path, useAsync: true);
        Step(writer.TargetPath, AtomicFileStep.Write);
        await write(writer.Stream, cancellationToken).ConfigureAwait(false);
        await writer.Stream.FlushAsync(cancellationToken).ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        writer.Commit();
    }

    /// <summary>Removes temporary files that earlier writes of <paramref name="path"/> left behind (a killed process), except those being written now.</summary>
    /// <returns>How many files were removed.</returns>
    /// <remarks>A file that cannot be removed is left for the next sweep.</remarks>
    public static int DeleteStaleTemporaryFiles(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var name = Path.GetFileName(full);
        var removed = 0;
        foreach (var candidate in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix))
        {
            if (IsTempOf(Path.GetFileName(candidate), name) && TryRemoveStale(candidate))
            {
                removed++;
            }
        }
        return removed;
    }

    /// <summary>Removes every temporary file of an atomic write left under <paramref name="folder"/> and its sub-folders, except those being written now.</summary>
    /// <returns>How many files were removed.</returns>
    public static int DeleteStaleTemporaryFilesUnder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var candidate in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            var fileName = Path.GetFileName(candidate);
            var target = fileName.Length > TempIdLength + 1 + TempSuffix.Length ? fileName[..^(TempIdLength + 1 + TempSuffix.Length)] : "";
            if (target.Length > 0 && IsTempOf(fileName, target) && TryRemoveStale(candidate))
            {
                removed++;
            }
        }
        return removed;
    }

    // The temporary file's name, registered as in flight until EndTemp.
    internal static string BeginTemp(string full)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..TempIdLength] + TempSuffix;
        s_inFlight.TryAdd(temp, 0);
        return temp;
    }

    internal static void EndTemp(string temp) => s_inFlight.TryRemove(temp, out _);

    internal static void Replace(string full, string temp)
    {
        Step(full, AtomicFileStep.Move);
        File.Move(temp, full, overwrite: true);
    }

    internal static void Step(string full, AtomicFileStep step) => FaultHook?.Invoke(full, step);

    // "name." + eight hexadecimal digits + ".tmp": the names this type gives its temporary files.
    private static bool IsTempOf(string fileName, string targetName)
    {
        if (fileName.Length != targetName.Length + 1 + TempIdLength + TempSuffix.Length
            || !fileName.StartsWith(targetName + ".", StringComparison.Ordinal)
            || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var c in fileName.AsSpan(targetName.Length + 1, TempIdLength))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryRemoveStale(string temp)
    {
        if (s_inFlight.ContainsKey(temp))
        {
            return false;
        }
        try
        {
            File.Delete(temp);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Runs only while an exception is on its way to the caller: a failing delete must not replace it.
    internal static void Abandon(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
    }
}
