using Engine.Logging;
using Engine.Platform;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>The protected storage path and the data-asset folder.</summary>
    public static class Path
    {
        public static string m_TavikDataPath = "Assets/TavikData";

        /// <summary>The canonical absolute path of the app's private files folder, without a trailing separator.</summary>
        /// <remarks>Asked again on every read and logged twice; callers that need it often keep it.</remarks>
        public static string GetProtectPath
        {
            get
            {
                var result = Canonical(Application.PersistentDataPath);
                Log.Info("path : " + result);
                Log.Info("当前路径：" + result);
                return result;
            }
        }

        /// <summary><see cref="m_TavikDataPath"/>; the folder is made (relative to the working folder) when missing.</summary>
        public static string TavikDataPath
        {
            get
            {
                if (!Directory.Exists(m_TavikDataPath))
                {
                    Directory.CreateDirectory(m_TavikDataPath);
                }
                return m_TavikDataPath;
            }
        }

        // At most as many links as the platform follows in one path; more means a loop.
        private const int MaxLinkHops = 40;

        /// <summary>The absolute path with every link on the way resolved, as the platform's canonical form.</summary>
        /// <exception cref="IOException">The links loop.</exception>
        internal static string Canonical(string path)
        {
            var absolute = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Join(Directory.GetCurrentDirectory(), path);
            var current = System.IO.Path.GetPathRoot(absolute)!;
            var pending = new List<string>(Parts(absolute));
            var hops = 0;
            while (pending.Count > 0)
            {
                var part = pending[0];
                pending.RemoveAt(0);
                if (part == ".")
                {
                    continue;
                }
                if (part == "..")
                {
                    current = System.IO.Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                var next = System.IO.Path.Join(current, part);
                var target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops)
                {
                    throw new IOException("Too many levels of links in " + path);
                }
                // The target replaces this part: walk it from its own root (or from here when relative), then the rest.
                var resolved = System.IO.Path.IsPathRooted(target) ? target : System.IO.Path.Join(current, target);
                current = System.IO.Path.GetPathRoot(resolved)!;
                pending.InsertRange(0, Parts(resolved));
            }
            return System.IO.Path.TrimEndingDirectorySeparator(current);
        }

        private static string[] Parts(string rooted) =>
            rooted[System.IO.Path.GetPathRoot(rooted)!.Length..].Split(
                [System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar],
                StringSplitOptions.RemoveEmptyEntries);
    }
}
