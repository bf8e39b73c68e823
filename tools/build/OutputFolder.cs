using Engine.Storage;

namespace ContentBuild;

/// <summary>Brings the output folders to a computed set of files, touching only files whose bytes change.</summary>
/// <remarks>Runs after every step has succeeded, so a failed build leaves the earlier output as it was. Unchanged files keep their times, so consumers copying "newer" files copy nothing.</remarks>
internal static class OutputFolder
{
    /// <summary>Writes <paramref name="files"/> (paths relative to <paramref name="root"/>, "/"-separated) and deletes every other file under the <paramref name="owned"/> folders.</summary>
    /// <returns>The number of files written.</returns>
    /// <exception cref="BuildException">A file cannot be written or deleted.</exception>
    public static int Sync(string root, IReadOnlyDictionary<string, byte[]> files, IReadOnlyList<string> owned)
    {
        try
        {
            var written = 0;
            foreach (var (relative, bytes) in files)
            {
                var path = Path.Combine(root, relative);
                if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                {
                    continue;
                }
                Write(path, bytes);
                written++;
            }
            var wanted = new HashSet<string>(files.Keys.Select(k => Path.GetFullPath(Path.Combine(root, k))), StringComparer.Ordinal);
            foreach (var folder in owned.Select(o => Path.Combine(root, o)).Where(Directory.Exists))
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => !wanted.Contains(Path.GetFullPath(f))).ToList())
                {
                    File.Delete(file);
                }
                foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
                {
                    if (!Directory.EnumerateFileSystemEntries(dir).Any())
                    {
                        Directory.Delete(dir);
                    }
                }
            }
            return written;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"Cannot write the output under {root}: {exception.Message}", exception);
        }
    }

    /// <summary>Writes a file atomically (<see cref="AtomicFile"/>), so no reader sees it half-written.</summary>
    public static void Write(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);
}
