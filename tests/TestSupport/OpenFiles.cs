namespace TestSupport;

/// <summary>Whether this process still holds a file open, read from the process's descriptor table.</summary>
public static class OpenFiles
{
    public static bool IsOpen(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var descriptor in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(descriptor).LinkTarget == full)
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        return false;
    }
}
