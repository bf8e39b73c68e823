namespace ContentBuild;

/// <summary>The name rules of the output; names from the inputs are checked with <see cref="Engine.Storage.PathContainment"/>.</summary>
internal static class FileNames
{
    /// <summary>An assembly's stored file name: name, ".", MD5, ".bytes".</summary>
    public static string AssemblyFile(string name, string md5) => name + "." + md5 + ".bytes";
}
