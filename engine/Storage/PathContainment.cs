namespace Engine.Storage;

/// <summary>Keeps names from outside (save names, archive entries, resource names) inside the folder they belong to.</summary>
/// <remarks>
/// The full resolved path must lie below the base folder: it is compared with the base followed by a separator, so
/// "../x", "sub/../../x" and a sibling folder whose name starts like the base are refused. Rooted names are refused
/// before anything is resolved. A symbolic link inside the base (a folder on the way or the target itself) could
/// point anywhere, so a path through one is refused too; the base folder itself may be a link. Any thread.
/// </remarks>
public static class PathContainment
{
    /// <summary>The full path of <paramref name="relativeName"/> inside <paramref name="baseFolder"/>.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted, names the base itself, leaves the base, or passes through a link inside it.</exception>
    public static string Resolve(string baseFolder, string relativeName)
    {
        ArgumentNullException.ThrowIfNull(relativeName);
        return TryResolve(baseFolder, relativeName, out var fullPath, out var reason)
            ? fullPath
            : throw new ArgumentException($"'{relativeName}' {reason}.", nameof(relativeName));
    }

    /// <summary>Whether <paramref name="relativeName"/> lies inside <paramref name="baseFolder"/>; its full path when it does.</summary>
    public static bool TryResolve(string baseFolder, string relativeName, out string fullPath) =>
        TryResolve(baseFolder, relativeName, out fullPath, out _);

    private static bool TryResolve(string baseFolder, string relativeName, out string fullPath, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseFolder);
        fullPath = "";
        if (string.IsNullOrEmpty(relativeName))
        {
            reason = "is empty; a name inside the folder is needed";
            return false;
        }
        if (Path.IsPathRooted(relativeName) || relativeName.Contains('\0'))
        {
            reason = $"must be a relative name inside '{baseFolder}'";
            return false;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseFolder));
        var full = Path.GetFullPath(Path.Combine(root, relativeName));
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        if (!trimmed.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = $"leaves the folder '{baseFolder}'";
            return false;
        }
        if (PassesThroughLink(root, trimmed))
        {
            reason = $"passes through a link inside '{baseFolder}'";
            return false;
        }
        fullPath = full;
        reason = "";
        return true;
    }

    // A missing part has no link target; it is made later as a plain folder or file.
    private static bool PassesThroughLink(string root, string path)
    {
        for (var current = path; current.Length > root.Length; current = Path.GetDirectoryName(current)!)
        {
            if (new FileInfo(current).LinkTarget is not null)
            {
                return true;
            }
        }
        return false;
    }
}
