namespace ContentBuild;

/// <summary>The name rules of the output: names from the inputs never leave their folder.</summary>
internal static class FileNames
{
    /// <summary>A file or folder name without separators, and not "." or "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <summary>An assembly's stored file name: name, ".", MD5, ".bytes".</summary>
    public static string AssemblyFile(string name, string md5) => name + "." + md5 + ".bytes";
}
