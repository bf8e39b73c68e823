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
    private static readonly char[] s_notInPlainName = ['/', '\\', ':', '\0'];

    /// <summary>Whether <paramref name="name"/> is one file or folder name: not empty, not "." or "..", no separator, drive colon or NUL.</summary>
    /// <remarks>The rule is the same on every platform, so a name that is plain here is plain on a phone too.</remarks>
    public static bool IsPlainName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(s_notInPlainName) < 0;
    }

    /// <summary>Whether <paramref name="path"/> is rooted on this platform or on another: a leading separator or a drive ("c:").</summary>
    public static bool IsRooted(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return (path.Length > 0 && path[0] is '/' or '\\') || (path.Length > 1 && path[1] == ':') || Path.IsPathRooted(path);
    }

    /// <summary>Whether <paramref name="path"/> names something below the folder it is read against, by its text alone: not empty, not rooted (<see cref="IsRooted"/>), no ".." segment, no NUL.</summary>
    /// <remarks>For names that never become a path here (an entry of an archive, an address under a remote folder); a name that becomes a file goes through <see cref="Resolve"/>, which also refuses links.</remarks>
    public static bool IsRelativePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Length > 0 && !IsRooted(path) && !path.Contains('\0') && !path.Split('/', '\\').Contains("..");
    }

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
