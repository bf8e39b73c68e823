namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Folder and copy helpers.</summary>
    public static class File
    {
        /// <summary>Makes sure the folder that contains <paramref name="path"/> exists, with every missing parent.</summary>
        /// <exception cref="ArgumentException">The path has no folder part.</exception>
        public static void CheckDirectory(string path)
        {
            var folder = System.IO.Path.GetDirectoryName(path) ?? "";
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }

        /// <summary>Copies a folder recursively; files whose extension (from the last dot, dot included, case-sensitive) is listed are skipped.</summary>
        /// <remarks>A failure stops the copy with the platform's exception; what was copied before stays.</remarks>
        public static void CopyFileOrDirectory(string srcPath, string dstPath, string[]? excludeExtensions, bool overwrite)
        {
            if (!Directory.Exists(dstPath))
            {
                Directory.CreateDirectory(dstPath);
            }
            foreach (var file in Directory.GetFiles(srcPath, "*.*", SearchOption.TopDirectoryOnly))
            {
                var name = System.IO.Path.GetFileName(file);
                if (excludeExtensions is not null && Array.IndexOf(excludeExtensions, ExtensionOf(name)) >= 0)
                {
                    continue;
                }
                System.IO.File.Copy(file, System.IO.Path.Combine(dstPath, name), overwrite);
            }
            foreach (var folder in Directory.GetDirectories(srcPath))
            {
                CopyFileOrDirectory(folder, System.IO.Path.Combine(dstPath, System.IO.Path.GetFileName(folder)), excludeExtensions, overwrite);
            }
        }

        /// <summary>The text from the last dot of a file name, dot included; empty without a dot.</summary>
        internal static string ExtensionOf(string fileName)
        {
            var dot = fileName.LastIndexOf('.');
            return dot < 0 ? "" : fileName[dot..];
        }
    }
}
