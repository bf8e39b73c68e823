namespace Tavik.Framework.Runtime.Save;

/// <summary>Writes a save beside its final place and moves it there, so readers see the old save or the new one, never a part.</summary>
internal static class SaveFileWriter
{
    /// <remarks><paramref name="wrap"/> (tests only) may put a stream between the bytes and the temporary file; it does not own the file.</remarks>
    public static void Write(string path, byte[] bytes, Func<Stream, Stream>? wrap)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var stream = wrap?.Invoke(file) ?? file;
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static async Task WriteAsync(string path, byte[] bytes, Func<Stream, Stream>? wrap)
    {
        var temp = TempPathFor(path);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                var stream = wrap?.Invoke(file) ?? file;
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static string TempPathFor(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
